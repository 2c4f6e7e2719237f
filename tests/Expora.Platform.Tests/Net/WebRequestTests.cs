/*
 * Drives web requests against a loopback server and checks how answers, failures and timeouts are
 * reported. A request is sent off, then RunUntilDone steps the engine until it completes, since
 * completion is delivered inside the frame loop. RequestWaiter covers the same path from a frame
 * task and records where it resumed. The last tests check how query strings are built, one of them
 * by decoding what the server received.
 */
using System.Web;

namespace Expora.Platform.Tests.Net;

/// <summary>Waits on a request in a frame task, as the app's components do.</summary>
internal sealed class RequestWaiter : ScriptBehaviour
{
    public WebRequest? Request;
    public int ResumedOnThread;
    public bool SawDone;

    public void Begin(WebRequest request) => StartTask(Wait(request));

    private System.Collections.IEnumerator Wait(WebRequest request)
    {
        Request = request;
        // The task is suspended here until the request completes, so the lines after it capture
        // the state and thread at resumption.
        yield return request.Send();
        SawDone = request.IsDone;
        ResumedOnThread = Environment.CurrentManagedThreadId;
    }
}

public sealed class WebRequestTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Runs frames until the request is done, as the frame loop would.</summary>
    private void RunUntilDone(WebRequest request, int seconds = 10)
    {
        // The limit is wall-clock time, because frames advance by a fixed 0.016 however long the
        // network takes. A request that hangs fails the test instead of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not complete in time");
            Thread.Sleep(1);
            // Stepping on the test's own thread makes it the main thread; without it the request
            // would not be seen to complete.
            engine.Step(0.016f);
        }
    }

    [Theory]
    [InlineData(200, "hello, Città 東京", WebRequestResult.Success)]
    [InlineData(204, "", WebRequestResult.Success)]
    [InlineData(404, "not here", WebRequestResult.ProtocolError)]
    [InlineData(500, "broken", WebRequestResult.ProtocolError)]
    public void An_answer_is_delivered_to_the_waiting_frame_task_on_the_main_thread(int status, string body, WebRequestResult result)
    {
        using var server = new LoopbackServer(_ => (status, body));
        var waiter = new SceneObject("waiter").AddComponent<RequestWaiter>();
        var completedOn = 0;
        var request = WebRequest.Get(server.BaseUrl + "/probe");
        // Subscribed before the request is sent, so the completion cannot be missed.
        request.Completed += r => completedOn = Environment.CurrentManagedThreadId;

        waiter.Begin(request);
        // Holds however fast the server answers, since no frame has run yet.
        Assert.False(request.IsDone);
        RunUntilDone(request);

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        Assert.False(request.IsNetworkError);
        // Any status from 400 up is an HTTP error with its body still readable, as opposed to a
        // network error, where no answer came. Error is null just for a success.
        Assert.Equal(status >= 400, request.IsHttpError);
        Assert.Equal(result == WebRequestResult.Success, request.Error is null);
        // The completion and the task's resumption both ran inside the frame loop, on this thread.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.True(waiter.SawDone);
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.ResumedOnThread);
        Assert.Equal(["/probe"], server.Targets);
    }

    [Theory]
    [InlineData("closed port", "Cannot connect")]
    [InlineData("TLS to a plain server", "TLS failure")]
    public void A_request_that_gets_no_answer_is_a_network_error_not_an_exception(string what, string error)
    {
        using var server = new LoopbackServer(_ => (200, "plain"));
        // The second case speaks TLS to a port that answers in plain HTTP, so the connection opens
        // but the handshake fails. The two error prefixes tell these stages apart.
        var url = what == "closed port"
            ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/"
            : server.BaseUrl.Replace("http:", "https:", StringComparison.Ordinal) + "/";
        var request = WebRequest.Get(url).Send();
        RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // Status 0 and an empty text stand for "no answer", so callers can read both without a
        // null check.
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("text/plain; charset=no-such-charset", "Città")]
    [InlineData("application/json", "Città")]
    // The server sends UTF-8 but declares Latin-1: the declaration wins, byte by byte.
    [InlineData("text/plain; charset=iso-8859-1", "Citt\u00c3\u00a0")]
    public void The_body_is_read_in_its_declared_character_set_or_else_UTF8(string contentType, string expected)
    {
        // An unknown or missing charset falls back to UTF-8. Under Latin-1 the two UTF-8 bytes of
        // "à", C3 and A0, become two separate characters.
        using var server = new LoopbackServer(_ => (200, "Città")) { ContentType = contentType };
        var request = WebRequest.Get(server.BaseUrl + "/").Send();
        RunUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_network_error()
    {
        // A null answer makes the server hold the request without replying.
        using var server = new LoopbackServer(_ => null);
        var request = WebRequest.Get(server.BaseUrl + "/slow");
        // Set before sending, and well below the 10 seconds RunUntilDone allows, so the request's
        // own timeout is what ends the wait.
        request.TimeoutSeconds = 1;
        request.Send();
        RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal("", request.Text);
        Assert.Contains("Timed out after 1 s", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void An_address_that_cannot_be_fetched_completes_as_a_network_error(string url)
    {
        // Send does not throw on a malformed, unsupported or empty address; the failure arrives
        // through the same completion path as other network errors.
        var request = WebRequest.Get(url).Send();
        RunUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Query_values_arrive_as_one_value_each()
    {
        using var server = new LoopbackServer(_ => (200, "ok"));
        // Each value holds something that would break an unescaped query: & splits parameters, #
        // starts a fragment, + reads as a space and % starts an escape. The empty one must still
        // arrive under its name.
        string[] values = ["La Gazzetta & Co", "a=b", "1+1", "#1 /news/", "Città Ærø ñ", "100%", ""];
        var url = Query.Append(server.BaseUrl + "/wp-json/add_info_giornalista",
            [.. values.Select((v, i) => ($"k{i}", (string?)v)), ("user_id", null)]);

        var request = WebRequest.Get(url).Send();
        RunUntilDone(request);
        Assert.Equal(200, request.StatusCode);

        var target = Assert.Single(server.Targets);
        Assert.StartsWith("/wp-json/add_info_giornalista?", target, StringComparison.Ordinal);
        // Decoded the way a form-reading server does (a raw '+' would turn into a space).
        var received = HttpUtility.ParseQueryString(target[(target.IndexOf('?', StringComparison.Ordinal) + 1)..]);
        // Seven values plus user_id make 8 names; a stray & would add another. The null given for
        // user_id is sent as an empty value, not left out.
        Assert.Equal(values.Length + 1, received.Count);
        for (var i = 0; i < values.Length; i++) Assert.Equal(values[i], received[$"k{i}"]);
        Assert.Equal("", received["user_id"]);
    }

    /// <summary>
    /// The separator depends on the base: "?" when it has no query, "&amp;" after an existing one,
    /// and none when it already ends in "?". A space is written as %20, not as a plus sign.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "http://h/p?a=1&b=x%20y")]
    [InlineData("http://h/p?v=2", "http://h/p?v=2&a=1&b=x%20y")]
    [InlineData("http://h/p?", "http://h/p?a=1&b=x%20y")]
    public void Query_joins_the_base_address_and_the_parameters(string baseUrl, string expected) =>
        Assert.Equal(expected, Query.Append(baseUrl, ("a", "1"), ("b", "x y")));
}
