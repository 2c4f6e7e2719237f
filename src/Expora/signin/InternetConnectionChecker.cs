using System.Collections;
using Expora.Platform;

/// <summary>Tells a caller whether an address answers: one GET per call, reported on a later frame.</summary>
public sealed class InternetConnectionChecker : ScriptBehaviour
{
    public string urlToPing = "";

    /// <summary>Seconds before a probe gives up.</summary>
    public int timeout;

    /// <summary>
    /// Starts one probe; <paramref name="onResultCallback"/> gets true when the address answered
    /// without error. An answer that came from another host (a redirect away) does not count:
    /// the address itself was not reached.
    /// </summary>
    public void CheckInternetConnection(Action<bool> onResultCallback)
    {
        ArgumentNullException.ThrowIfNull(onResultCallback);
        StartTask(Probe(request => onResultCallback(!request.IsNetworkError && !request.IsHttpError && AnsweredItself(request))));
    }

    /// <summary>
    /// Starts one probe; <paramref name="onAnswered"/> gets true when the address's own server
    /// answered at all, an error status included (it is there, the page is what failed), and
    /// false when nothing did: no connection, a time-out, or only another host after a redirect.
    /// </summary>
    public void CheckServerAnswers(Action<bool> onAnswered)
    {
        ArgumentNullException.ThrowIfNull(onAnswered);
        StartTask(Probe(request => onAnswered(!request.IsNetworkError && AnsweredItself(request))));
    }

    private IEnumerator Probe(Action<WebRequest> then)
    {
        var request = WebRequest.Get(urlToPing ?? "");
        request.TimeoutSeconds = timeout;
        yield return request.Send();
        then(request);
    }

    /// <summary>The answer came from the probed address's own scheme, host and port.</summary>
    private bool AnsweredItself(WebRequest request) =>
        Uri.TryCreate(urlToPing, UriKind.Absolute, out var asked) && Uri.TryCreate(request.AnsweredBy, UriKind.Absolute, out var answered)
        && Uri.Compare(asked, answered, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
