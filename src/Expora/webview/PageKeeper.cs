using Expora.Platform;

/// <summary>
/// Keeps each organiser page that the web view on its own scene object shows to the signed-in
/// user, once its clean-up has run, so that it can stand in for the page when the network is
/// gone. Not for the login page's view: nothing of it is kept.
/// </summary>
public sealed class PageKeeper : ScriptBehaviour
{
    private WebView? view;
    private Action<WebView, int, string>? finished;

    protected override void Awake()
    {
        view = GetComponent<WebView>()
            ?? throw new InvalidOperationException($"PageKeeper on '{Name}' needs a WebView on the same scene object.");
        // Added after the clean-up's listener (the scene lists it first), so its scripts have run when the snapshot is taken.
        finished = Finished;
        view.OnPageFinished += finished;
    }

    protected override void OnDestroy()
    {
        if (view is not null && finished is not null) view.OnPageFinished -= finished;
    }

    private void Finished(WebView v, int status, string url)
    {
        if (v.ShowsStandIn || status != 200 || !IsWebAddress(url) || !KeptPagesPrefetch.SignedIn) return;
        var pages = KeptPages.Of(Engine.Current);
        v.EvaluateJavaScript(KeptPages.SnapshotScript, result =>
        {
            // The page moved on meanwhile: the snapshot may be of another address.
            if (result.ResultCode != "0" || v.Url != url || v.ShowsStandIn) return;
            pages.KeepSeen(url, result.Data);
        });
    }

    internal static bool IsWebAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
