/*
 * Tests a fair's module: its page buttons, web views, back button, footer and press area.
 * InMorvello builds the scene and enters the first module through its home button; Open then taps
 * a page button and waits until the page is loaded and reported as shown. The tests follow the
 * module's state, Home or HomeWebview, together with the page's currentlyActive view, which is set
 * later than the state. Showing and hiding take several frames, so the tests advance with Frames
 * or RunUntil before checking the outcome. The simulated pages draw nothing unless a test sets a
 * LatestFrame.
 */
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.Navigation;

public sealed class FairModuleTests : AppTestBase
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the pages are registered
    /// afresh with that case's web backend.
    /// </summary>
    public FairModuleTests() => NavigationScene.AddPages(Web);

    /// <summary>
    /// One frame runs before the tap so that the home buttons are wired, and one after it so that
    /// the module's own first frame has passed.
    /// </summary>
    private (NavigationScene Scene, NavigationScene.Module Morvello) InMorvello(int? inactiveView = null)
    {
        var s = NavigationScene.Build(inactiveView: inactiveView);
        Frames(1);
        s.Home.fiereBtns[0].Click();
        Frames(1);
        return (s, s.Modules[0]);
    }

    /// <summary>Taps page button <paramref name="i"/> and waits for its page and the shown notification.</summary>
    private WebView Open(NavigationScene.Module m, int i)
    {
        // Some page buttons start inactive, the last one among them, so the button is switched on
        // before the tap.
        m.PageButtons[i].SceneObject.SetActive(true);
        m.PageButtons[i].Click();
        var view = m.Views[i];
        // Loading and showing end separately. Waiting for the address, the end of loading and
        // currentlyActive together means that a following Back finds a page it can act on.
        RunUntil(() => m.Page.currentlyActive == view && view.Url == view.urlOnStart && !view.IsLoading);
        return view;
    }

    [Fact]
    public void The_modules_footer_lights_the_page_it_shows_Fiera_for_the_home_and_its_other_pages()
    {
        var (_, m) = InMorvello();
        var lit = Color.FromHex("#E4572E");
        var plain = Color.FromHex("#FDF0EC");
        // Reads the fills in the order home, biglietto, mappa, the same order as the Lit index 0,
        // 1, 2.
        Color[] Fills() => [.. new[] { m.Footer.homeBtn!, m.Footer.bigliettoBtn!, m.Footer.mappaBtn! }.Select(b => b.GetComponent<Image>()!.Color)];
        Frames(1);
        Assert.Equal(0, m.Footer.Lit);
        Assert.Equal([lit, plain, plain], Fills());
        Assert.Equal(Color.White, m.Footer.homeTxt!.Color);

        Open(m, 2); // biglietti
        Frames(1);
        Assert.Equal(1, m.Footer.Lit);
        Assert.Equal([plain, lit, plain], Fills());
        // An unlit button also changes its label, from white back to the darker tone.
        Assert.Equal(Color.FromHex("#B23A1B"), m.Footer.homeTxt!.Color);

        // The footer switches to the map: lit as soon as it is asked for, while the ticket still draws.
        m.PageButtons[3].SceneObject.SetActive(true);
        // Tapped directly and not through Open, because the footer must change within a frame,
        // before the page has loaded or shown.
        m.PageButtons[3].Click();
        Frames(1);
        Assert.Equal(2, m.Footer.Lit);
        Assert.Equal([plain, plain, lit], Fills());

        m.PageButtons[0].Click(); // programma: a page of the fair's home
        Frames(1);
        Assert.Equal(0, m.Footer.Lit);
        Assert.Equal([lit, plain, plain], Fills());
    }

    [Fact]
    public void A_page_button_opens_its_web_view_and_back_closes_it_into_the_module_home()
    {
        var (_, m) = InMorvello();
        Assert.False(m.Back.SceneObject.ActiveSelf);
        // The count stays at 1 while the button is hidden, shown and hidden again; a listener
        // added at each opening would make one tap act several times.
        Assert.Equal(1, m.Back.onClick.ListenerCount);

        var view = Open(m, 1);
        Assert.Equal(FooterStates.HomeWebview, m.Fiera.State);
        Assert.True(m.Back.SceneObject.ActiveSelf);
        Assert.Equal(1, m.Back.onClick.ListenerCount);
        Assert.True(m.Page.homePageGO!.ActiveSelf);
        Log.Clear();

        m.Back.Click();
        // The state changes only after the view has finished hiding, which is why "Webview Hidden"
        // comes before the exit and entry lines.
        RunUntil(() => m.Fiera.State == FooterStates.Home);
        Assert.Equal(["Webview Hidden", "[Morvello] Homeview Exit", "[Morvello] Home Enter"],
            Messages.Where(l => l.StartsWith("[Morvello]", StringComparison.Ordinal) || l == "Webview Hidden"));
        Assert.Null(m.Page.currentlyActive);
        Assert.False(m.Back.SceneObject.ActiveSelf);
        Assert.False(view.IsVisible);
        Assert.Equal(1, m.Back.onClick.ListenerCount);

        // The exit's hide of every home web view reaches the page again, but no longer the module.
        Frames(20);
        Assert.Single(Messages, "[Morvello] Home Enter");
    }

    // A second page opened while the first is still closing (back, then a quick tap), or while it
    // is open (the module's footer taps page buttons): the new page stays, alone, with its back
    // button. An open first page waits for the second to draw, at most a few seconds (the
    // simulated pages draw nothing), and its hide, ending after the second was shown, keeps it current.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_opened_while_another_is_open_or_closing_stays_open_alone(bool firstClosing)
    {
        var (_, m) = InMorvello();
        var first = Open(m, 1);
        if (firstClosing)
        {
            m.Back.Click();
            Frames(1);
            // Guards the set-up: the first page must still be on screen when the second is tapped,
            // or the overlap would not be tested.
            Assert.True(first.IsVisible);
        }
        m.PageButtons[2].Click();
        var second = m.Views[2];
        // No picture ever arrives here, so the first page leaves only when its wait runs out; the
        // frame limit has to be longer than that wait.
        RunUntil(() => !first.IsVisible && second.IsShown, maxFrames: 250);
        Frames(5);

        Assert.Equal(FooterStates.HomeWebview, m.Fiera.State);
        Assert.True(second.IsShown);
        Assert.All(m.Views.Where(v => v != second), v => Assert.False(v.IsVisible));
        Assert.Same(second, m.Page.currentlyActive);
        Assert.True(m.Back.SceneObject.ActiveSelf);

        // After the overlap a single Back must still close the page and return home, so no stale
        // view or state was left behind.
        m.Back.Click();
        RunUntil(() => m.Fiera.State == FooterStates.Home);
        Assert.False(m.Back.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_pages_keeps_the_old_page_until_the_new_one_has_a_picture()
    {
        var (_, m) = InMorvello();
        var first = Open(m, 1);
        m.PageButtons[2].Click();
        var second = m.Views[2];
        // Both pages are shown during the wait: the new one is up but has no picture yet, so the
        // old one must not go.
        Frames(30);
        Assert.True(second.IsShown);
        Assert.True(first.IsShown, "the old page left before the new one could be drawn");
        Assert.True(m.Back.SceneObject.ActiveSelf);

        // Giving the new page a picture is what releases the old one, here within 30 frames and
        // without waiting for the time limit.
        SimulatedWebBackend.PageOf(second).LatestFrame = new WebFrame([], 1, 405, 600);
        RunUntil(() => !first.IsVisible, maxFrames: 30);
        Assert.Same(second, m.Page.currentlyActive);
        Assert.True(m.Back.SceneObject.ActiveSelf);
        Assert.Equal(FooterStates.HomeWebview, m.Fiera.State);
    }

    // The module's footer switches pages as the app's do, sliding in from the right over a
    // quarter second: frame by frame, the screen shows the old page, then the new one once it has
    // a picture; no page slides, the home page never shows between them and the back button stays.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void A_switch_from_the_footer_is_the_old_page_then_the_new_one_and_nothing_between(int from, int to)
    {
        Engine.Screen.Width = 405;
        Engine.Screen.Height = 720;
        var (_, m) = InMorvello();
        // Every view gets a sliding transition, so a switch that wrongly used it would move a page
        // off its resting place and be caught.
        foreach (var v in m.Views)
        {
            var presenter = v.GetComponent<ShowHideWebView>()!;
            (presenter.transitionEdge, presenter.transitionDuration) = (WebViewTransitionEdge.Right, 0.25f);
        }
        var old = Open(m, from);
        // Lets the opening slide of the first page finish, so that it is at rest when the switch
        // begins.
        Frames(30);
        var system = Engine.Services.Get<WebViewSystem>();
        // IsVisible alone is not enough: a view with alpha 0 counts as visible but shows the user
        // nothing.
        bool Shows(WebView v) => v.IsVisible && v.Alpha > 0;
        bool AtRest(WebView v) => system.ScreenRect(v) == system.RestRect(v);

        m.PageButtons[to].SceneObject.SetActive(true);
        m.PageButtons[to].Click();
        var next = m.Views[to];
        for (var frame = 0; frame < 40; frame++)
        {
            // Frames 0 to 9 test the wait without a picture, frames 10 to 39 the change-over once
            // it has come.
            if (frame == 10) SimulatedWebBackend.PageOf(next).LatestFrame = new WebFrame([], 1, 405, 600);
            Frames(1);
            Assert.True(m.Back.SceneObject.ActiveInHierarchy, $"no back button at frame {frame}");
            foreach (var v in m.Views.Where(Shows)) Assert.True(AtRest(v), $"{v.Name} slides at frame {frame}");
            Assert.True(Shows(old) || next.LatestFrame is not null, $"the old page went before the new one had a picture, at frame {frame}");
            // During the change-over both pages may show for a while, but there must be no frame
            // with neither, as the home page would appear through the gap.
            Assert.True(Shows(old) || Shows(next), $"neither page shows at frame {frame}");
        }
        Assert.False(old.IsVisible);
        Assert.True(next.IsShown);
        Assert.Same(next, m.Page.currentlyActive);
    }

    [Fact]
    public void Back_walks_a_navigated_web_view_page_by_page_before_closing_it()
    {
        var (_, m) = InMorvello();
        var view = Open(m, 0);
        // Following a link gives the view a history entry, so the first Back returns to the start
        // address and only the second closes the view.
        SimulatedWebBackend.FollowLink(view, NavigationScene.Privacy);
        RunUntil(() => view.Url == NavigationScene.Privacy && !view.IsLoading);

        m.Back.Click();
        RunUntil(() => view.Url == view.urlOnStart && !view.IsLoading);
        Assert.Equal(FooterStates.HomeWebview, m.Fiera.State);
        Assert.True(view.IsVisible);

        m.Back.Click();
        RunUntil(() => m.Fiera.State == FooterStates.Home);
    }

    [Fact]
    public void Back_before_the_web_view_is_reported_shown_does_nothing()
    {
        var (_, m) = InMorvello();
        m.PageButtons[0].Click();
        // The state changes with the tap, but currentlyActive stays null until the view reports
        // itself shown. A Back in between finds no page to act on, and the opening carries on.
        Assert.Equal(FooterStates.HomeWebview, m.Fiera.State);
        Assert.Null(m.Page.currentlyActive);
        m.Back.Click();
        RunUntil(() => m.Page.currentlyActive == m.Views[0]);
        Assert.True(m.Views[0].IsVisible);
        Assert.Equal(FooterStates.HomeWebview, m.Fiera.State);
    }

    [Fact]
    public void A_second_visit_resumes_home_silently_and_one_left_on_a_page_comes_back_home()
    {
        var (s, m) = InMorvello();
        s.Footer.homeBtn!.Click();
        Log.Clear();
        // Leaving by the app's footer does not end the module's Home state, so coming back enters
        // nothing and logs nothing.
        s.Home.fiereBtns[0].Click();
        Assert.DoesNotContain(Messages, l => l.StartsWith("[Morvello]", StringComparison.Ordinal));

        Open(m, 2);
        s.Footer.homeBtn!.Click(); // the module closes with its page open
        Assert.False(m.Fiera.SceneObject.ActiveSelf);
        // The page goes on closing while the module's object is inactive, and the state is already
        // Home before the next visit.
        RunUntil(() => m.Fiera.State == FooterStates.Home);
        Log.Clear();
        s.Home.fiereBtns[0].Click();
        Assert.DoesNotContain(Messages, l => l.StartsWith("[Morvello]", StringComparison.Ordinal));
        Assert.False(m.Back.SceneObject.ActiveSelf);
        Assert.All(m.Views, v => Assert.False(v.IsVisible));
    }

    [Fact]
    public void The_first_activation_binds_the_machine_and_the_first_frame_still_wires_every_page_button()
    {
        var (_, m) = InMorvello();
        Assert.Equal(FooterStates.Home, m.Fiera.State);
        Assert.Equal(m.PageButtons, m.Page.HomePageButtons);
        // The last button is inactive and is still in the list with its listener, so the wiring
        // does not skip inactive objects.
        Assert.False(m.PageButtons[^1].SceneObject.ActiveSelf);
        // Each page button carries its scene binding and one listener of the module.
        Assert.All(m.PageButtons, b => Assert.Equal(1, b.onClick.ListenerCount));
    }

    [Fact]
    public void A_web_view_inactive_when_the_page_is_created_is_left_out_for_good()
    {
        var (s, m) = InMorvello(inactiveView: 3);
        // The list of views is collected once, from the active ones, so the fourth is missing from
        // it and switching it on later does not add it.
        Assert.Equal(m.Views[..3], m.Page.homeWebviewsArray);
        var left = m.Views[3];
        left.SceneObject.SetActive(true);
        left.GetComponent<ShowHideWebView>()!.Show();
        RunUntil(() => left.IsShown);
        Frames(10);
        // The view is shown, but the page does not listen to it and so never takes it as its
        // current one.
        Assert.Null(m.Page.currentlyActive);

        s.Footer.homeBtn!.Click(); // hides the module's home web views: not this one
        Frames(10);
        Assert.True(left.IsShown);
    }

    [Theory]
    [InlineData(true, "Area stampa set to True")]
    [InlineData(false, "Area stampa set to False")]
    public void The_press_area_follows_its_switch(bool activate, string line)
    {
        var (_, m) = InMorvello();
        // The logged line uses .NET's text for a bool, hence the capital in True and False.
        m.Page.ActivateAreaStampa(activate);
        Assert.Equal(activate, m.AreaStampa.ActiveSelf);
        Assert.Equal(line, Messages[^1]);
    }

    [Theory]
    [InlineData("giornalista", true)]
    [InlineData("visitatore", false)]
    [InlineData(null, false)]
    public void The_press_area_opens_with_the_module_for_journalists_only(string? role, bool shown)
    {
        var s = NavigationScene.Build();
        var m = s.Modules[0];
        // Set to the opposite of the expected value first, so the test passes only if the check
        // really ran and switched it.
        m.AreaStampa.SetActive(!shown);
        var check = m.Page.SceneObject.AddComponent<QualificaCheck>();
        check.qualifica = "giornalista";
        check.onChecked.AddListener(m.Page.ActivateAreaStampa);
        // With null nothing is stored, and the check must still report false and close the area.
        if (role is not null) AppDB.Instance.SaveUser_Qualifica(role);
        Frames(1);
        s.Home.fiereBtns[0].Click();
        Assert.Equal(shown, m.AreaStampa.ActiveSelf);
    }
}
