/*
 * Checks the two questions InternetConnectionChecker answers: whether an address is reached with a
 * good status, and whether its server answers at all. A loopback server supplies fixed statuses, a
 * closed port stands for an unreachable host, and a small redirecting server answers in place of
 * the address asked for. Results arrive through callbacks, so the tests collect them in a list and
 * wait for the expected count before comparing.
 */
using Expora.Platform;

namespace Expora.Tests.SignIn;

public sealed class ConnectivityTests : AppTestBase
{
    /// <summary>
    /// A null answer covers paths not listed, and the test for silent hosts relies on that with
    /// "/silent".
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
        // A fresh object per call, so two checkers in one test share neither address nor timeout.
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
        // The callback must not run inside the call itself; the answer comes only while the wait
        // below runs.
        Assert.Empty(results);
        RunUntilReal(() => results.Count == 1);
        Assert.Equal(expected, results[0]);
    }

    [Fact]
    public void Unreachable_and_silent_hosts_give_false_and_each_call_probes_on_its_own()
    {
        var results = new List<string>();
        var closed = Checker($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/");
        closed.CheckInternetConnection(r => results.Add("closed " + r));
        // A second call on the same checker while the first is pending: both callbacks must come,
        // so neither call may replace the other.
        closed.CheckInternetConnection(r => results.Add("closed again " + r));
        // One second instead of five, because this case ends only when the timeout runs out.
        Checker(server.BaseUrl + "/silent", timeout: 1).CheckInternetConnection(r => results.Add("silent " + r));
        RunUntilReal(() => results.Count == 3);
        // Completion order is not fixed, so the results are sorted first. In ordinal order "closed
        // False" precedes "closed again False", as capital F sorts before small a.
        Assert.Equal(["closed False", "closed again False", "silent False"], results.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void An_answer_only_from_another_host_after_a_redirect_is_not_reaching_the_address()
    {
        // The target answers 200, so a checker that followed the redirect and trusted the final
        // status would report True. The two servers differ only in port, which is enough to count
        // as another host.
        using var away = new RedirectServer(server.BaseUrl + "/ok");
        var checks = new List<string>();
        Checker(away.BaseUrl + "/ping").CheckInternetConnection(r => checks.Add("connection " + r));
        Checker(away.BaseUrl + "/ping").CheckServerAnswers(r => checks.Add("answers " + r));
        // The same host's own redirect is its answer.
        Checker(server.BaseUrl + "/ok").CheckInternetConnection(r => checks.Add("direct " + r));
        RunUntilReal(() => checks.Count == 3);
        Assert.Equal(["answers False", "connection False", "direct True"], checks.Order(StringComparer.Ordinal));
        // Shows the request did reach the redirecting server, so the False results come from the
        // redirect and not from a failed connection.
        Assert.True(away.Redirected > 0);
    }

    /// <summary>
    /// Unlike the connection check, 404 and 500 count as True here: a status of any kind proves
    /// that a server replied.
    /// </summary>
    [Theory]
    [InlineData("/ok", true)]
    [InlineData("/missing", true)]
    [InlineData("/broken", true)]
    [InlineData("closed", false)]
    public void The_server_answers_when_it_gives_any_status_and_not_when_nothing_comes(string path, bool expected)
    {
        var results = new List<bool>();
        // "closed" is a marker, not a path: attribute arguments must be constants, and the port is
        // known only at run time.
        var url = path == "closed" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/ping" : server.BaseUrl + path;
        Checker(url).CheckServerAnswers(results.Add);
        RunUntilReal(() => results.Count == 1);
        Assert.Equal(expected, results[0]);
    }

    /// <summary>Answers every request with a redirect to another host's address.</summary>
    private sealed class RedirectServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so BaseUrl is meaningful only after Start has
        /// run.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
        private int redirected;

        public RedirectServer(string to)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    System.Net.Sockets.TcpClient client;
                    // Stopping the listener makes the pending accept throw, and that is how the
                    // loop ends on Dispose.
                    try { client = await listener.AcceptTcpClientAsync(); }
                    catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { return; }
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        _ = await stream.ReadAsync(buffer);
                        // The zero length and the close header tell the client that the answer is
                        // complete, so it does not wait for a body.
                        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        Interlocked.Increment(ref redirected);
                    }
                }
            });
        }

        public string BaseUrl => $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";

        /// <summary>
        /// The loop counts on a pool thread while the test reads from its own, hence the volatile
        /// read paired with the interlocked increment.
        /// </summary>
        public int Redirected => Volatile.Read(ref redirected);

        public void Dispose() => listener.Stop();
    }
}
