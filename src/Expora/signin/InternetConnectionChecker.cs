using System.Collections;
using Expora.Platform;

/// <summary>Tells a caller whether an address answers: one GET per call, reported on a later frame.</summary>
public sealed class InternetConnectionChecker : ScriptBehaviour
{
    public string urlToPing = "";

    /// <summary>Seconds before a probe gives up.</summary>
    public int timeout;

    /// <summary>Starts one probe; <paramref name="onResultCallback"/> gets true when the address answered without error.</summary>
    public void CheckInternetConnection(Action<bool> onResultCallback)
    {
        ArgumentNullException.ThrowIfNull(onResultCallback);
        StartTask(Probe(onResultCallback));
    }

    private IEnumerator Probe(Action<bool> onResultCallback)
    {
        var request = WebRequest.Get(urlToPing ?? "");
        request.TimeoutSeconds = timeout;
        yield return request.Send();
        onResultCallback(!request.IsNetworkError && !request.IsHttpError);
    }
}
