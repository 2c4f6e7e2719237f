using System.Collections;
using Expora.Platform;

/// <summary>
/// A fair module with a home page of buttons, each opening one of its web views: the state
/// machine over <see cref="FooterStates"/> moves between the home page and an open web view.
/// The fairs differ only in the tag of their log lines.
/// </summary>
public abstract class FairModule : AExpora
{
    private StateMachine<FooterStates>? stateMachine;
    private Action? handleBackPressed;
    private Action<WebView>? changeStateToHome;

    /// <summary>Names the fair in the module's log lines ("[Morvello] Home Enter").</summary>
    protected abstract string LogTag { get; }

    /// <summary>The current state, or null before the first <see cref="Activate"/>.</summary>
    public FooterStates? State => stateMachine is { HasState: true } m ? m.State : null;

    private HomePage Page => SceneRefs.Need(homePage, this, nameof(homePage));

    private StateMachine<FooterStates> Machine => stateMachine ??= StateMachine<FooterStates>.Initialize(this);

    // A new page that has not drawn by then lets the old one go all the same.
    private const float DrawBoundSeconds = 3f;

    protected override void Start()
    {
        var machine = Machine;
        foreach (var button in Page.HomePageButtons)
            button.onClick.AddListener(() =>
            {
                machine.ChangeState(FooterStates.HomeWebview);
                // From one page to another (the footer): the new one comes at once, without its
                // slide, so the switch is the old page, then the new one, and nothing between.
                if (NewestOpen(Page) is { } newest && OthersOpen(Page, newest)) newest.CompleteTransition();
                StartTask(HideOthersOnceNewestDraws());
            });
    }

    public override void Activate() => Machine.ChangeState(FooterStates.Home);

    /// <summary>Opens one of the home web views at <paramref name="address"/> (a page of its site, at an anchor), as its button would.</summary>
    public void OpenPage(WebView view, string address)
    {
        Machine.ChangeState(FooterStates.HomeWebview);
        view.LoadUrl(address);
        HomePage.PresenterOf(view).Show();
        StartTask(HideOthersOnceNewestDraws());
    }

    /// <summary>
    /// Back to the home page once a home web view has hidden, unless another one is still on
    /// screen: a page opened while the last was closing must not be closed by that hide's end.
    /// That page stays the current one, with its back button (also while it is still coming in).
    /// </summary>
    public void ChangeStateToHome(WebView webView)
    {
        var page = Page;
        foreach (var view in page.homeWebviewsArray)
        {
            if (view == webView || !view.IsVisible || view.IsHiding) continue;
            page.KeepCurrent(view);
            return;
        }
        Machine.ChangeState(FooterStates.Home);
    }

    /// <summary>
    /// The module's footer opens a page while another is open: only the one shown last
    /// is kept. The others go once it has a picture, so the home page never shows between the two.
    /// </summary>
    private IEnumerator HideOthersOnceNewestDraws()
    {
        var page = Page;
        var start = Time.GameTime;
        while (true)
        {
            if (NewestOpen(page) is not { } newest || !OthersOpen(page, newest)) yield break;
            if (newest.LatestFrame is not null || newest.GetComponent<OfflineNotice>() is { IsShown: true } || Time.GameTime - start >= DrawBoundSeconds)
            {
                // Gone the frame the new one shows: no slide out over the home page.
                foreach (var view in page.homeWebviewsArray)
                {
                    if (view == newest || !view.IsVisible) continue;
                    HomePage.PresenterOf(view).Hide();
                    view.CompleteTransition();
                }
                yield break;
            }
            yield return null;
        }
    }

    private static bool OthersOpen(HomePage page, WebView newest)
    {
        foreach (var view in page.homeWebviewsArray)
            if (view != newest && view.IsVisible) return true;
        return false;
    }

    /// <summary>The module's page opened last of those still visible, or null.</summary>
    internal static WebView? NewestOpen(HomePage page)
    {
        WebView? newest = null;
        foreach (var view in page.homeWebviewsArray)
            if (view.IsVisible && (newest is null || view.ShowSerial > newest.ShowSerial)) newest = view;
        return newest;
    }

    private Action BackHandler => handleBackPressed ??= Page.HandleBackPressed;

    private Action<WebView> ToHome => changeStateToHome ??= ChangeStateToHome;

    private void Home_Enter()
    {
        Log.Info($"[{LogTag}] Home Enter");
        var page = Page;
        page.ShowHomePage();
        page.BackButton.onClick.AddListener(BackHandler);
    }

    private void Home_Exit()
    {
        Log.Info($"[{LogTag}] Home Exit");
        var page = Page;
        page.BackButton.onClick.RemoveListener(BackHandler);
        page.HideHomePage();
    }

    private void HomeWebview_Enter()
    {
        Log.Info($"[{LogTag}] Homeview Enter");
        var page = Page;
        page.ShowHomePage();
        page.ShowBackButton();
        page.BackButton.onClick.AddListener(BackHandler);
        foreach (var view in page.homeWebviewsArray) HomePage.PresenterOf(view).onViewHidden += ToHome;
    }

    private void HomeWebview_Exit()
    {
        Log.Info($"[{LogTag}] Homeview Exit");
        var page = Page;
        foreach (var view in page.homeWebviewsArray)
        {
            // The list keeps its built-in empty handler, so it never becomes empty.
            var presenter = HomePage.PresenterOf(view);
            presenter.onViewHidden = (presenter.onViewHidden - ToHome)!;
        }
        page.BackButton.onClick.RemoveListener(BackHandler);
        page.HideBackButton();
        page.HideHomeWebviews();
    }
}
