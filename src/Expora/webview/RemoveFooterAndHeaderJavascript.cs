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

    // What the three scripts hide, as one selector.
    private const string Hidden = ".uk-navbar-container, .cpnb-warningBox-show-fade-in.cpnb-outer.cpnb-div-position-bottom, .uk-section-secondary";

    // The same as a rule: a kept copy runs no script, so its style hides them.
    internal const string HiddenInKeptCopies = Hidden + " { display: none !important; }";

    // From the start of each document until its load, whatever the scripts will hide is hidden as
    // the parser (or a page script) puts it in, before anything is painted: the page's first
    // picture is already clean, so nothing waits for the scripts' answers. After the load it lets
    // go, and the scripts' own run decides as before (what comes later stays as the page makes it).
    // The top document only, as the scripts.
    internal const string HideWhileLoading = $$"""
        (() => {
          if (window !== window.top) return;
          const hidden = '{{Hidden}}';
          const hide = el => { el.style.display = 'none'; };
          const sweep = node => {
            if (node.nodeType !== 1) return;
            if (node.matches(hidden)) hide(node);
            for (const el of node.querySelectorAll(hidden)) hide(el);
          };
          const read = records => {
            for (const r of records) {
              if (r.type === 'attributes') { if (r.target.matches(hidden)) hide(r.target); }
              else for (const n of r.addedNodes) sweep(n);
            }
          };
          const watcher = new MutationObserver(read);
          watcher.observe(document, { childList: true, subtree: true, attributes: true, attributeFilter: ['class'] });
          window.addEventListener('load', () => { read(watcher.takeRecords()); watcher.disconnect(); }, { once: true, capture: true });
        })();
        """;

    private WebView? webView;
    private Action<WebViewResult>? logResult;

    protected override void Awake()
    {
        webView = GetComponent<WebView>()
            ?? throw new InvalidOperationException($"RemoveFooterAndHeaderJavascript on '{Name}' needs a WebView on the same scene object.");
        Log.Info("MeHere");
        // The page first appears with the site's chrome already hidden.
        webView.DocumentStartScript = HideWhileLoading;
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
