/*
 * Tests how OfflineNotice takes the place of a page that fails to load and gives way once the page
 * loads. xUnit runs the constructor anew for each test case, which builds a scene with the web
 * view, connection checker and notice on one object. Two separate inputs decide the outcome: how
 * the simulated page load ends, and whether a real loopback request finds the organiser. Tests set
 * both before ShowPage runs the first frame, then wait on the notice's state.
 */
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.WebViews;

public sealed class OfflineNoticeTests : AppTestBase
{
    private const string Page = "http://organiser.test/fiere";
    private const string Refused = "net::ERR_CONNECTION_REFUSED";

    private readonly LoopbackServer organiser = new(target => target switch { "/ping" => (200, "pong"), "/ping500" => (500, "oops"), _ => null });
    /// <summary>
    /// The port comes from LoopbackServer.ClosedPort(), so a probe sent here finds no listener.
    /// </summary>
    private readonly string closed = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/ping";
    private readonly WebView view;
    private readonly OfflineNotice notice;
    private readonly InternetConnectionChecker checker;
    private readonly SimulatedPage page;

    public OfflineNoticeTests()
    {
        page = Web.AddPage(Page, "fiere");
        var scene = new SceneBuilder("Main", Engine);
        var canvas = scene.Object("Canvas", rect: true);
        scene.Add<Canvas>(canvas);
        var viewGo = scene.Object("FiereWebView", canvas, rect: true);
        view = scene.Add<WebView>(viewGo, v => v.urlOnStart = Page);
        checker = scene.Add<InternetConnectionChecker>(viewGo, c => c.timeout = 2);
        notice = scene.Add<OfflineNotice>(viewGo);
        scene.Load();
        Online(true);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) organiser.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Cuts the organiser off (the page's load is refused, the probe finds nobody) or brings it back.</summary>
    private void Online(bool on)
    {
        // Probe and page change together because the notice depends on both. If only the page
        // failed, the organiser would still answer and the title would be "Pagina non disponibile"
        // instead of the offline one.
        checker.urlToPing = on ? organiser.BaseUrl + "/ping" : closed;
        page.Failure = on ? null : (-102, Refused);
    }

    private string Title => Text("Title");
    /// <summary>
    /// The name is a path below the panel, such as "RiprovaBtn/Text" for the label inside the
    /// button. Panel, child and label must already exist, or the lookup ends in a null reference.
    /// </summary>
    private string Text(string name) => notice.Panel!.Transform.Find(name)!.SceneObject.GetComponent<Label>()!.Text;

    /// <summary>Runs frames of no length until <paramref name="done"/> holds: real requests finish, the page's clock stands still.</summary>
    private void UntilRealWithoutTime(Func<bool> done)
    {
        // The limit is wall-clock time, since steps of length 0 do not advance the engine's clock.
        // The condition is evaluated again after the loop, so it must stay true once reached.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Engine.Step(0);
            Thread.Yield();
        }
        Assert.True(done(), "the condition did not hold in time");
    }

    private void ShowPage()
    {
        Assert.True(view.Show(false, WebViewTransitionEdge.None, 0));
        Frames(1);
    }

    [Fact]
    public void A_refused_load_shows_the_notice_in_place_of_the_page_and_Riprova_brings_the_asked_page_once_back()
    {
        Online(false);
        ShowPage();
        // Being shown is not enough: the notice can appear while its check is still running, and
        // the enabled button marks the end of that check.
        RunUntilReal(() => notice.IsShown && notice.RetryButton!.Interactable);

        Assert.Equal(OfflineNotice.OfflineTitle, Title);
        Assert.True(notice.Panel!.ActiveInHierarchy);
        // The notice is drawn above the page and takes the pointer there, yet the view stays shown for its presenter.
        var middle = Engine.Services.Get<WebViewSystem>().ScreenRect(view).Center;
        Assert.True(EventSystem.Raycast(Engine, middle).Object!.Transform.IsChildOf(notice.Panel.Transform));
        Assert.True(view.IsShown);

        // Still offline: the notice stays, saying so, after showing that it looked again.
        var probes = notice.ProbesAnswered;
        notice.RetryButton!.Click();
        Assert.False(notice.RetryButton.Interactable); // checking
        Assert.Equal(OfflineNotice.CheckingButtonText, Text("RiprovaBtn/Text"));
        // A probe refused at once still shows its check for a moment.
        UntilRealWithoutTime(() => notice.ProbesAnswered > probes);
        // The probe was answered without engine time passing, so the minimum still lies ahead.
        // Stopping two frames short keeps the button disabled for the next assertion, and the cast
        // can only shorten the wait.
        Frames((int)(OfflineNotice.MinCheckSeconds / Frame) - 2);
        Assert.False(notice.RetryButton.Interactable);
        RunUntilReal(() => notice.RetryButton.Interactable);
        Assert.True(notice.IsShown);
        Assert.Equal(OfflineNotice.StillOfflineTitle, Title);
        Assert.Equal(OfflineNotice.RetryText, Text("RiprovaBtn/Text"));
        Assert.Contains("'FiereWebView': still offline", Messages);

        Online(true);
        // Counting before the tap lets Skip drop the earlier loads, so the comparison below
        // demands exactly one new request.
        var loads = Web.Loads.Count;
        notice.RetryButton.Click();
        RunUntilReal(() => !notice.IsShown);
        RunUntil(() => view.Url == Page && !view.IsLoading);
        Assert.Equal([Page], Web.Loads.Skip(loads));
        Assert.False(notice.Panel.ActiveSelf);
        Assert.True(WebViewSystem.IsDrawn(view));
    }

    [Theory]
    [InlineData("/ping", "Pagina non disponibile")] // the organiser answers its probe: this page is the trouble
    [InlineData("/ping500", "Pagina non disponibile")] // an error is an answer too: the organiser is there
    [InlineData(null, OfflineNotice.OfflineTitle)]
    public void A_failed_load_says_offline_only_when_the_probe_finds_nobody(string? probe, string title)
    {
        // The load fails alike in all three rows, so the probe alone decides the title. Null
        // selects the closed address, which is known only at run time and cannot be an attribute
        // argument.
        page.Failure = (-312, "net::ERR_UNSAFE_PORT");
        checker.urlToPing = probe is not null ? organiser.BaseUrl + probe : closed;
        ShowPage();
        RunUntilReal(() => notice.IsShown && notice.RetryButton!.Interactable);
        Assert.Equal(title, Title);
    }

    [Fact]
    public void A_page_that_never_answers_gives_the_notice_after_the_time_out_and_not_before()
    {
        page.NeverAnswers = true;
        ShowPage();
        // Zero-length frames let the real probe finish while the load time-out makes no progress,
        // so the ten frames that follow test an answered probe, not a pending one.
        UntilRealWithoutTime(() => notice.ProbesAnswered == 1);
        Frames(10);
        Assert.False(notice.IsShown); // the organiser answered its probe: the page only waits

        // The ten frames above already count towards the time-out, so this ends about fifteen
        // frames past it.
        Frames((int)(notice.loadTimeout / Frame) + 5);
        Assert.True(notice.IsShown);
        RunUntilReal(() => notice.RetryButton!.Interactable);
        Assert.Equal("Pagina non disponibile", Title);
        // The test leaves loadTimeout at its default, so changing that default from 10 s also
        // means changing this text.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("did not load within 10 s", StringComparison.Ordinal));
    }

    [Fact]
    public void The_probe_as_a_page_starts_shows_the_notice_while_the_load_still_hangs()
    {
        page.NeverAnswers = true;
        checker.urlToPing = closed;
        ShowPage();
        // No time passes in this wait, so the notice must come from the refused probe and not from
        // the load time-out.
        UntilRealWithoutTime(() => notice.IsShown);
        Assert.Equal(OfflineNotice.OfflineTitle, Title);
        Assert.True(Engine.Time.UnscaledTime < 1);
    }

    [Fact]
    public void The_notice_goes_with_the_view_and_comes_back_with_it_and_a_page_that_loads_after_all_ends_it()
    {
        Online(false);
        ShowPage();
        RunUntilReal(() => notice.IsShown);

        view.Hide(false, WebViewTransitionEdge.None, 0);
        Frames(2);
        // Hiding the view takes the panel away although the organiser is still unreachable, so the
        // next showing has to bring it back.
        Assert.False(notice.Panel!.ActiveSelf);
        ShowPage();
        Frames(1);
        Assert.True(notice.Panel.ActiveSelf);

        // The view's own reload (a presenter's reset) that succeeds takes the notice away.
        Online(true);
        view.LoadUrl(Page);
        RunUntil(() => !notice.IsShown);
        Assert.True(WebViewSystem.IsDrawn(view));
    }

    [Fact]
    public void A_view_shown_again_once_the_organiser_is_back_loads_its_page_without_a_tap()
    {
        Online(false);
        ShowPage();
        RunUntilReal(() => notice.IsShown && notice.RetryButton!.Interactable);
        view.Hide(false, WebViewTransitionEdge.None, 0);
        Frames(2);

        Online(true);
        // Taken while the view is hidden, so the one load expected below is the one that showing
        // it again sets off.
        var loads = Web.Loads.Count;
        ShowPage();
        RunUntilReal(() => !notice.IsShown);
        RunUntil(() => view.Url == Page && !view.IsLoading);
        Assert.Equal([Page], Web.Loads.Skip(loads));
        Assert.True(WebViewSystem.IsDrawn(view));
    }
}
