using Expora.Platform;

namespace Expora.Player.Tests.Web;

/// <summary>Shows the web view of its object before the first frame (test scenes have no presenter).</summary>
public sealed class ShowWebViewOnStart : ScriptBehaviour
{
    protected internal override void Start() => GetComponent<WebView>()?.Show(false, WebViewTransitionEdge.None, 0);
}
