using System.Collections;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Presents the web view on its own scene object: shows and hides it with the configured
/// transition, tells listeners when a show has settled and a hide has completed, and puts a
/// navigated view back on its start page on every hide so the next show starts there.
/// </summary>
public sealed class ShowHideWebView : ScriptBehaviour
{
    private static readonly Action<WebView> Nothing = _ => { };

    public bool fade;
    public WebViewTransitionEdge transitionEdge = WebViewTransitionEdge.None;
    public float transitionDuration = 0.4f;

    /// <summary>Runs once a show has settled (1.1 transitions after <see cref="Show"/>).</summary>
    public Action<WebView> onViewShown = Nothing;

    /// <summary>Runs when a hide has completed.</summary>
    public Action<WebView> onViewHidden = Nothing;

    private WebView? myWebview;

    // Looked up again on use too: a presenter added to an object that is not active yet has had no creation.
    private WebView View => myWebview ??= GetComponent<WebView>()
        ?? throw new InvalidOperationException($"ShowHideWebView on '{Name}' needs a WebView on the same scene object.");

    protected override void Awake() => myWebview = GetComponent<WebView>();

    public void Show()
    {
        // A page shown beside native content (the badge above the tickets) opens at the top of both.
        ScrollView.ToTopAround(Transform);
        var shown = View.Show(fade, transitionEdge, transitionDuration);
        StartTask(NotifyShown());
        Log.Info("Showing Webview: " + (shown ? "True" : "False"));
    }

    // The view's own show completion is not used: listeners hear of it a tenth of a transition after it settles.
    private IEnumerator NotifyShown()
    {
        yield return new WaitSeconds(transitionDuration);
        yield return new WaitSeconds(transitionDuration / 10f);
        onViewShown(View);
    }

    public void Hide()
    {
        var view = View;
        view.Hide(fade, transitionEdge, transitionDuration, WebviewHideEvent);
        if (string.Equals(view.Url, view.urlOnStart, StringComparison.Ordinal)) return;
        // A view that has not started a page has nothing to put back (its first show loads the
        // start page), and loading one here would open a browser page for a view never shown.
        if (view.Url is null) return;

        // Back to the start page while hidden, without a spinner; the spinner returns for later loads.
        view.ShowSpinnerWhileLoading = false;
        var restore = GetComponent<WebViewSpinner>() is { } spinner ? spinner.enableLoadingSpinner : true;
        Action<WebView, int, string>? once = null;
        once = (v, _, _) =>
        {
            v.ShowSpinnerWhileLoading = restore;
            v.OnPageFinished -= once;
        };
        view.OnPageFinished += once;
        view.LoadUrl(view.urlOnStart);
    }

    private void WebviewHideEvent()
    {
        onViewHidden(View);
        Log.Info("Webview hidden: " + Name);
    }
}
