using Expora.Platform;
using Expora.Platform.UI;

/// <summary>The privacy-policy page: its web view, and the button that opens it (the main navigation wires that).</summary>
public sealed class PrivacyTab : ScriptBehaviour
{
    public WebView? ubendaWebView;
    public Button? privacyBtn;

    internal ShowHideWebView? showHideUbendaWebview;

    /// <summary>The privacy web view's presenter; looked up on use too, for a tab whose object has not had its first frame.</summary>
    internal ShowHideWebView Presenter => showHideUbendaWebview ??= FindPresenter();

    protected override void Start() => showHideUbendaWebview = FindPresenter();

    public void ShowPrivacyWebview() => Presenter.Show();

    public void HidePrivacyWebview() => Presenter.Hide();

    private ShowHideWebView FindPresenter()
    {
        var view = SceneRefs.Need(ubendaWebView, this, nameof(ubendaWebView));
        return view.GetComponent<ShowHideWebView>()
            ?? throw new InvalidOperationException($"PrivacyTab on '{Name}': the web view '{view.Name}' has no ShowHideWebView.");
    }
}
