using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// A fair module's home page: buttons that open its web views (the scene binds each to a
/// presenter), the back button shown while one is open, the press area and a reload of all.
/// It learns which web view is open from the presenters' shown and hidden notifications.
/// </summary>
public sealed class HomePage : ScriptBehaviour
{
    /// <summary>The home web views; those whose own object is inactive when the page is created are dropped for good.</summary>
    public WebView[] homeWebviewsArray = [];

    public SceneObject? homePageGO;
    public Button? backButton;
    public SceneObject? areaStampaGo;

    /// <summary>The web view last reported shown; null once any home web view is reported hidden.</summary>
    public WebView? currentlyActive;

    private Action<WebView>? onShown;
    private Action<WebView>? onHidden;

    /// <summary>Every button under the home page, inactive ones too, depth first from its own object.</summary>
    public Button[] HomePageButtons { get; private set; } = [];

    internal Button BackButton => SceneRefs.Need(backButton, this, nameof(backButton));

    private SceneObject Content => SceneRefs.Need(homePageGO, this, nameof(homePageGO));

    protected override void Awake()
    {
        BackButton.SceneObject.SetActive(false);
        var kept = new List<WebView>(homeWebviewsArray.Length);
        for (var i = 0; i < homeWebviewsArray.Length; i++)
        {
            var view = SceneRefs.Need(homeWebviewsArray[i], this, $"homeWebviewsArray[{i}]");
            if (view.SceneObject.ActiveSelf) kept.Add(view);
        }
        homeWebviewsArray = [.. kept];
        HomePageButtons = SceneObject.GetComponentsInChildren<Button>(includeInactive: true);
    }

    protected override void Start()
    {
        onShown = OnWebviewShown;
        onHidden = OnWebviewHidden;
        foreach (var view in homeWebviewsArray) PresenterOf(view).onViewShown += onShown;
        foreach (var view in homeWebviewsArray) PresenterOf(view).onViewHidden += onHidden;
        Log.Info("ShowHide webview listeners connected");
    }

    public void ShowHomePage()
    {
        SceneObject.SetActive(true);
        Content.SetActive(true);
    }

    public void HideHomePage() => Content.SetActive(false);

    public void ShowBackButton() => BackButton.SceneObject.SetActive(true);

    public void HideBackButton() => BackButton.SceneObject.SetActive(false);

    /// <summary>A page back inside the open web view while it has somewhere to go, else close it.</summary>
    public void HandleBackPressed()
    {
        // No web view reported shown yet (its show is still settling): nothing to act on.
        if (currentlyActive is not { } view || view == null) return;
        if (!view.GoBackInHistory()) PresenterOf(view).Hide();
    }

    public void HideHomeWebviews()
    {
        foreach (var view in homeWebviewsArray) PresenterOf(view).Hide();
    }

    public void ReloadWebviews()
    {
        foreach (var view in homeWebviewsArray) view.Reload();
        Log.Info("Webviews Reloaded");
    }

    public void ActivateAreaStampa(bool activate)
    {
        Log.Info("Area stampa set to " + (activate ? "True" : "False"));
        SceneRefs.Need(areaStampaGo, this, nameof(areaStampaGo)).SetActive(activate);
    }

    /// <summary>
    /// Another home web view finished hiding while this one stays open (the module's footer
    /// switched pages): it is still the current one, and its back button stays.
    /// </summary>
    internal void KeepCurrent(WebView webview)
    {
        currentlyActive = webview;
        BackButton.SceneObject.SetActive(true);
    }

    private void OnWebviewShown(WebView webview)
    {
        Log.Info("Webview Shown");
        currentlyActive = webview;
        BackButton.SceneObject.SetActive(true);
    }

    private void OnWebviewHidden(WebView webview)
    {
        Log.Info("Webview Hidden");
        currentlyActive = null;
        BackButton.SceneObject.SetActive(false);
    }

    internal static ShowHideWebView PresenterOf(WebView view) =>
        view.GetComponent<ShowHideWebView>()
        ?? throw new InvalidOperationException($"The home web view '{view.Name}' has no ShowHideWebView.");
}
