/*
 * Tests the connection checker against a small server on this machine, so no outside network is
 * needed. The checker reports through a callback that arrives later, which is why the tests
 * collect results in a list and wait for the expected count.
 */
using Expora.Platform;

namespace Expora.Tests.SignIn;

public sealed class ConnectivityTests : AppTestBase
{
    /// <summary>
    /// Targets outside the list, such as "/silent", yield null: the server gives no answer and the
    /// checker has to run into its timeout.
    /// </summary>
    private readonly LoopbackServer server = new(target => target switch
    {
        "/ok" => (200, "pong"),
        "/missing" => (404, "no"),
        "/broken" => (500, "oops"),
        _ => null,
    });

    protected override void Dispose(bool disposing)
    {
        if (disposing) server.Dispose();
        base.Dispose(disposing);
    }

    private InternetConnectionChecker Checker(string url, int timeout = 5)
    {
        var checker = new SceneObject("net").AddComponent<InternetConnectionChecker>();
        checker.urlToPing = url;
        checker.timeout = timeout;
        return checker;
    }

    [Theory]
    [InlineData("/ok", true)]
    [InlineData("/missing", false)]
    [InlineData("/broken", false)]
    public void The_answer_status_decides(string path, bool expected)
    {
        var results = new List<bool>();
        Checker(server.BaseUrl + path).CheckInternetConnection(results.Add);
        // The callback must not run inside the call itself; the answer only arrives while the test
        // waits below.
        Assert.Empty(results);
        RunUntilReal(() => results.Count == 1);
        Assert.Equal(expected, results[0]);
    }

    [Fact]
    public void Unreachable_and_silent_hosts_give_false_and_each_call_probes_on_its_own()
    {
        var results = new List<string>();
        // Nothing listens on this port, so the connection fails without waiting for the timeout.
        var closed = Checker($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/");
        closed.CheckInternetConnection(r => results.Add("closed " + r));
        closed.CheckInternetConnection(r => results.Add("closed again " + r));
        Checker(server.BaseUrl + "/silent", timeout: 1).CheckInternetConnection(r => results.Add("silent " + r));
        RunUntilReal(() => results.Count == 3);
        // The three probes overlap and may finish in any order, so the results are sorted before
        // comparing.
        Assert.Equal(["closed False", "closed again False", "silent False"], results.Order(StringComparer.Ordinal));
        // Being offline is a normal result, so it must leave no warning or error in the log.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }
}
