using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Expora.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: no connection, name not resolved, time-out, TLS failure, a broken answer.</summary>
    ConnectionError,
    /// <summary>The server answered with status 400 or above.</summary>
    ProtocolError,
}

/// <summary>
/// An HTTP GET that runs in the background while a frame task waits on it
/// (<c>yield return request.Send()</c>). Completion is delivered on the main thread at the start
/// of a frame: <see cref="IsDone"/> turns true, then <see cref="Completed"/> runs. Failures never
/// escape as exceptions; they show in <see cref="Result"/>, the flags and <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IPendingOperation
{
    /// <summary>The time-out used when <see cref="TimeoutSeconds"/> is 0.</summary>
    public const int DefaultTimeoutSeconds = 100;

    /// <summary>Answers larger than this are refused rather than held in memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    // One client for the whole program, so connections are pooled; the lifetime makes a DNS change show.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeoutSeconds),
        AutomaticDecompression = DecompressionMethods.All,
        MaxAutomaticRedirections = 10,
    })
    {
        // Each request brings its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    private MainThreadQueue? mainThread;

    private WebRequest(string url) => Url = url;

    /// <summary>A GET request for <paramref name="url"/>, not yet sent.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string Url { get; }

    /// <summary>Seconds before the request gives up; 0 (or less) means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsSent => mainThread is not null;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>No answer came: no connection, name not resolved, time-out, TLS failure.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>The server answered with status 400 or above.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The answer's status, or 0 when there was none.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body as text, empty when there is none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The address whose server gave the answer, after any redirects; null when none answered.</summary>
    public string? AnsweredBy { get; private set; }

    /// <summary>What went wrong, for the log; null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on the main thread once the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>
    /// Starts the request (once; later calls do nothing) and returns it, for a frame task to wait on.
    /// Call on the main thread of the engine that is to receive the completion.
    /// </summary>
    public WebRequest Send()
    {
        if (mainThread is not null) return this;
        mainThread = Engine.Current.MainThread;
        Result = WebRequestResult.InProgress;
        var seconds = TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds;
        // Started on the pool so that not even connection set-up runs on the main thread.
        _ = Task.Run(() => RunAsync(seconds));
        return this;
    }

    private async Task RunAsync(int seconds)
    {
        Outcome outcome;
        try
        {
            outcome = await FetchAsync(seconds).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Nothing may escape the background: every failure becomes an outcome.
        catch (Exception e)
#pragma warning restore CA1031
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, "", e.Message);
        }
        mainThread!.Post(() => Deliver(outcome));
    }

    private async Task<Outcome> FetchAsync(int seconds)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(WebRequestResult.ConnectionError, 0, "", "Not an http or https address.");

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var text = Decode(body, response.Content.Headers.ContentType?.CharSet);
            var status = (int)response.StatusCode;
            var answeredBy = (response.RequestMessage?.RequestUri ?? uri).AbsoluteUri;
            return status >= 400
                ? new Outcome(WebRequestResult.ProtocolError, status, text, string.Create(CultureInfo.InvariantCulture, $"HTTP {status} {response.ReasonPhrase}"), answeredBy)
                : new Outcome(WebRequestResult.Success, status, text, null, answeredBy);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", string.Create(CultureInfo.InvariantCulture, $"Timed out after {seconds} s."));
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", Describe(e));
        }
    }

    /// <summary>The body as text in its declared character set; UTF-8 when it names none or one this platform does not know.</summary>
    private static string Decode(byte[] body, string? charset)
    {
        if (body.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { }
        }
        var preamble = encoding.Preamble;
        var start = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, start, body.Length - start);
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Name not resolved.",
        HttpRequestError.SecureConnectionError => "TLS failure" + (e.InnerException is AuthenticationException a ? ": " + a.Message : "."),
        HttpRequestError.ConnectionError when e.InnerException is SocketException s => "Cannot connect: " + s.SocketErrorCode + ".",
        HttpRequestError.ConnectionError => "Cannot connect.",
        HttpRequestError.ConfigurationLimitExceeded => "The answer is too large.",
        _ => e.Message,
    };

    private void Deliver(Outcome outcome)
    {
        Debug.Assert(!IsDone);
        Result = outcome.Result;
        StatusCode = outcome.Status;
        Text = outcome.Text;
        Error = outcome.Error;
        AnsweredBy = outcome.AnsweredBy;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private readonly record struct Outcome(WebRequestResult Result, int Status, string Text, string? Error, string? AnsweredBy = null);
}
