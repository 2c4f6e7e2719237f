using Expora.Platform;

/// <summary>
/// Hides the fair site's navigation bar, bottom notice box and secondary sections in every page
/// that finishes loading in the web view on its own scene object.
/// </summary>
public sealed class RemoveFooterAndHeaderJavascript : ScriptBehaviour
{
    // The fair sites are written against these texts: keep them exactly as they are.
    internal const string NavigationBarScript = "var list = document.getElementsByClassName(\"uk-navbar-container\");for (const elem of list){elem.style.display = \"none\";} ";
    internal const string NoticeBoxScript = "var list = document.getElementsByClassName(\"cpnb-warningBox-show-fade-in cpnb-outer cpnb-div-position-bottom\");for (const elem of list){  elem.style.display = \"none\";}";
    internal const string SecondarySectionsScript = "var list = document.getElementsByClassName(\"uk-section-secondary\");for (const elem of list){  elem.style.display = \"none\";}";

    // What the three scripts hide, as a rule: a kept copy runs no script, so its style hides them.
    internal const string HiddenInKeptCopies = ".uk-navbar-container, .cpnb-warningBox-show-fade-in.cpnb-outer.cpnb-div-position-bottom, .uk-section-secondary { display: none !important; }";

    private WebView? webView;
    private Action<WebViewResult>? logResult;

    protected override void Awake()
    {
        webView = GetComponent<WebView>()
            ?? throw new InvalidOperationException($"RemoveFooterAndHeaderJavascript on '{Name}' needs a WebView on the same scene object.");
        Log.Info("MeHere");
        // The page first appears with the site's chrome already hidden.
        webView.HoldPicturesUntilScriptsAnswer = true;
        logResult = LogResult;
        webView.OnPageFinished += (view, _, _) => Inject(view);
    }

    private void Inject(WebView view)
    {
        // A kept copy shown in place of the page is already clean, and runs nothing.
        if (view.ShowsStandIn) return;
        Log.Info("Running JS");
        view.EvaluateJavaScript(NavigationBarScript, logResult);
        view.EvaluateJavaScript(NoticeBoxScript, logResult);
        view.EvaluateJavaScript(SecondarySectionsScript, logResult);
    }

    private static void LogResult(WebViewResult result)
    {
        if (result.ResultCode == "0") Log.Info(result.Data);
    }
}
