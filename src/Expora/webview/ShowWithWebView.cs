using Expora.Platform;

/// <summary>
/// Keeps a native companion of the web view on its own scene object (the e-badge above a fair's
/// ticket page) on screen exactly while the view is shown, however the view is shown or hidden.
/// </summary>
public sealed class ShowWithWebView : ScriptBehaviour
{
    public SceneObject? companionGo;

    private WebView? view;

    protected override void Awake() => view = GetComponent<WebView>();

    protected override void Update()
    {
        if (view is null || companionGo == null) return;
        var show = view.IsVisible;
        if (companionGo.ActiveSelf != show) companionGo.SetActive(show);
    }
}
