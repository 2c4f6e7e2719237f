/*
 * Tests the app's main navigation: sign-in, the footer tabs, the profile, the privacy page, the
 * fairs list and the way into a fair's module. NavigationScene.Build sets up the scene, and the
 * first frame signs the user in and enters Home. From there the tests tap buttons and compare
 * App.State with the visible objects, label colours, log lines and listeners on the shared back
 * button. State changes take effect at once, while web views load and hide over several frames, so
 * those are awaited with RunUntil.
 */
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.Navigation;

public sealed class MainNavigationTests : AppTestBase
{
    public MainNavigationTests() => NavigationScene.AddPages(Web);

    /// <summary>
    /// The user record is written after Build and before the first frame, because that frame
    /// performs the sign-in and enters Home.
    /// </summary>
    private NavigationScene SignedIn(Action<AppDB>? user = null)
    {
        var s = NavigationScene.Build();
        user?.Invoke(AppDB.Instance);
        Frames(1);
        Assert.Equal(ExporaStates.Home, s.App.State);
        return s;
    }

    private static Label[] Labels(NavigationScene s) => s.Footer.FooterTexts;

    [Fact]
    public void Before_sign_in_everything_is_hidden_and_the_sign_in_callback_is_ours()
    {
        var s = NavigationScene.Build();
        Assert.False(s.Footer.SceneObject.ActiveSelf);
        Assert.False(s.Home.SceneObject.ActiveSelf);
        Assert.False(s.Profile.SceneObject.ActiveSelf);
        Assert.False(s.Covid.ActiveSelf);
        Assert.All(s.Modules, m => Assert.False(m.Fiera.SceneObject.ActiveSelf));
        // The state is null, not Home, until the first frame; the tests that need a state
        // therefore go through SignedIn.
        Assert.Null(s.App.State);
        Assert.Contains("Listener added to onUserLoggedIn", Messages);

        Frames(1);
        Assert.True(s.Footer.SceneObject.ActiveSelf);
        Assert.True(s.Home.homePageGO!.ActiveInHierarchy);
        AssertInOrder("User Already logged in", "UserLoggedIn Enter", "Home_Enter");
    }

    [Fact]
    public void Each_tab_runs_exit_then_entry_and_only_its_own_label_is_accented()
    {
        // The tabs are tapped in table order starting from Home, so the first expected exit line
        // is Home's. LeFiere has empty strings because it logs neither an entry nor an exit.
        var s = SignedIn();
        (Button Button, ExporaStates State, string Enter, string Exit)[] tabs =
        [
            (s.Footer.covidBtn!, ExporaStates.Covid19, "Covid19_Enter", "Covid19_Exit"),
            (s.Footer.profiloBtn!, ExporaStates.Profilo, "Profilo Enter", "Profilo Exit"),
            (s.Footer.leFiereBtn!, ExporaStates.LeFiere, "", ""),
            (s.Footer.homeBtn!, ExporaStates.Home, "Home_Enter", "Home_Exit"),
        ];
        var previousExit = "Home_Exit";
        for (var i = 0; i < tabs.Length; i++)
        {
            Log.Clear();
            tabs[i].Button.Click();
            Assert.Equal(tabs[i].State, s.App.State);
            // The log lines come in two spellings, with an underscore or a space before the last
            // word, so both are matched.
            var lines = Messages.Where(m => m.EndsWith("_Enter", StringComparison.Ordinal) || m.EndsWith("_Exit", StringComparison.Ordinal)
                || m.EndsWith(" Enter", StringComparison.Ordinal) || m.EndsWith(" Exit", StringComparison.Ordinal)).ToArray();
            // Empty names are dropped before comparing: going from LeFiere to Home, the expected
            // lines are just "Home_Enter".
            Assert.Equal(new[] { previousExit, tabs[i].Enter }.Where(l => l.Length > 0), lines);
            previousExit = tabs[i].Exit;

            // The current tab's button is locked in the accent colour; the others are free.
            for (var b = 0; b < 4; b++)
            {
                // Relies on FooterButtons and FooterTexts having the same order, so that index b
                // means the same tab in both.
                var current = s.FooterButtons[b] == tabs[i].Button;
                Assert.Equal(!current, s.FooterButtons[b].Interactable);
                Assert.Equal(current ? NavigationScene.Accent : NavigationScene.Default, Labels(s)[b].Color);
            }
            // Only the health-rules page hides the decoration.
            Assert.Equal(tabs[i].State != ExporaStates.Covid19, s.CircleBG.ActiveSelf);
            Assert.Equal(tabs[i].State == ExporaStates.Covid19, s.Covid.ActiveSelf);
            Assert.Equal(tabs[i].State == ExporaStates.Profilo, s.Profile.SceneObject.ActiveSelf);
            Assert.Equal(tabs[i].State == ExporaStates.Home, s.Home.homePageGO!.ActiveSelf);
        }
    }

    /// <summary>
    /// The shown name is name, space, surname, with missing parts left empty: "Ada" without a
    /// surname gives "Ada " and no name at all gives a single space. The role gets a capital first
    /// letter, and an empty or missing role shows as empty.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Lovelace", "visitatore", "ada@expora.test", "Ada Lovelace", "Visitatore")]
    [InlineData("Ada", null, "giornalista", "ada@expora.test", "Ada ", "Giornalista")]
    [InlineData(null, null, "", null, " ", "")]
    [InlineData("Nora", "", null, "nuovo@expora.test", "Nora ", "")]
    public void The_profile_shows_the_stored_record_at_entry(string? name, string? surname, string? role, string? email, string shownName, string shownRole)
    {
        // Null values are not saved at all, so the rows cover a missing field as well as an empty
        // one.
        var s = SignedIn(db =>
        {
            if (name is not null) db.SaveUser_Name(name);
            if (surname is not null) db.SaveUser_Surname(surname);
            if (role is not null) db.SaveUser_Qualifica(role);
            if (email is not null) db.SaveUser_Email(email);
        });
        s.Footer.profiloBtn!.Click();
        Assert.Equal(shownName, s.Profile.user_name!.Text);
        Assert.Equal(shownRole, s.Profile.qualifica!.Text);
        Assert.Equal(email ?? "", s.Profile.email!.Text);

        // Read again at every entry, not kept.
        AppDB.Instance.SaveUser_Qualifica("espositore");
        s.Footer.homeBtn!.Click();
        s.Footer.profiloBtn!.Click();
        Assert.Equal("Espositore", s.Profile.qualifica.Text);
    }

    [Fact]
    public void Privacy_opens_from_the_profile_and_back_returns_there()
    {
        var s = SignedIn();
        s.Footer.profiloBtn!.Click();
        s.PrivacyBtn.Click();
        Assert.Equal(ExporaStates.PrivacyTab, s.App.State);
        Assert.True(s.PrivacyView.IsVisible);
        Assert.True(s.Back.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Back.onClick.ListenerCount);
        // The privacy page belongs to the profile: its tab is lit and still takes a tap back there.
        Assert.Equal([NavigationScene.Default, NavigationScene.Default, NavigationScene.Accent, NavigationScene.Default], s.Footer.FooterTexts.Select(l => l.Color));
        Assert.True(s.Footer.profiloBtn!.Interactable);

        s.Back.Click();
        Assert.Equal(ExporaStates.Profilo, s.App.State);
        Assert.False(s.Footer.profiloBtn!.Interactable);
        Assert.Equal(NavigationScene.Accent, s.Footer.profiloTxt!.Color);
        AssertInOrder("Profilo Exit", "PrivacyTab Enter", "Previous state is Profilo", "PrivacyTab Exit", "Profilo Enter");
        Assert.False(s.Back.SceneObject.ActiveSelf);
        // Leaving the state also removes its listener; one left behind would fire along with that
        // of the next state using the same button.
        Assert.Equal(0, s.Back.onClick.ListenerCount);
        // The state is already Profilo, while the privacy view needs further frames to finish
        // hiding.
        RunUntil(() => !s.PrivacyView.IsVisible);
    }

    /// <summary>
    /// Here the state is left by a tab and not by its back button, so the clean-up has to happen in
    /// the exit itself and not in the back handler.
    /// </summary>
    [Theory]
    [InlineData(ExporaStates.PrivacyTab)]
    [InlineData(ExporaStates.LeFiere)]
    public void Leaving_a_back_button_state_by_the_footer_takes_the_listener_and_the_button_away(ExporaStates state)
    {
        var s = SignedIn();
        s.Footer.profiloBtn!.Click();
        if (state == ExporaStates.PrivacyTab) s.PrivacyBtn.Click();
        else s.Footer.leFiereBtn!.Click();
        Assert.Equal(state, s.App.State);

        s.Footer.covidBtn!.Click();
        Assert.False(s.Back.SceneObject.ActiveSelf);
        Assert.Equal(0, s.Back.onClick.ListenerCount);

        // The next back button state has exactly its own listener: one press, one step back.
        s.Footer.leFiereBtn!.Click();
        Assert.Equal(1, s.Back.onClick.ListenerCount);
        // The list must be on its start page; with history to walk, Back would stay inside the web
        // view.
        RunUntil(() => s.FairsView.Url == NavigationScene.Fairs && !s.FairsView.IsLoading);
        s.Back.Click();
        Assert.Equal(ExporaStates.Covid19, s.App.State);
    }

    [Fact]
    public void Back_in_the_fairs_list_walks_its_history_then_hides_it_once_and_returns()
    {
        var s = SignedIn();
        s.Footer.covidBtn!.Click();
        s.Footer.leFiereBtn!.Click();
        var view = s.FairsView;
        RunUntil(() => view.Url == NavigationScene.Fairs && !view.IsLoading);
        // Two links give the view two steps of history, so two Backs stay in LeFiere and the third
        // leaves it.
        SimulatedWebBackend.FollowLink(view, NavigationScene.MorvelloSite);
        RunUntil(() => view.Url == NavigationScene.MorvelloSite && !view.IsLoading);
        SimulatedWebBackend.FollowLink(view, NavigationScene.MorvelloSite + "/programma");
        RunUntil(() => view.Url == NavigationScene.MorvelloSite + "/programma" && !view.IsLoading);
        var hidden = 0;
        var presenter = view.GetComponent<ShowHideWebView>()!;
        presenter.onViewHidden += _ => hidden++;

        s.Back.Click();
        RunUntil(() => view.Url == NavigationScene.MorvelloSite && !view.IsLoading);
        s.Back.Click();
        RunUntil(() => view.Url == NavigationScene.Fairs && !view.IsLoading);
        Assert.Equal(ExporaStates.LeFiere, s.App.State);
        // Counted after the walk back, so that the last Back can be shown to cause no further page
        // load.
        var loads = Web.Loads.Count;

        s.Back.Click(); // at the start page: hidden (twice: here and by the exit), back to the tab before
        Assert.Equal(ExporaStates.Covid19, s.App.State);
        Frames(20);
        // Two hide requests still raise onViewHidden only once.
        Assert.Equal(1, hidden);
        Assert.False(view.IsVisible);
        Assert.Equal(loads, Web.Loads.Count);
    }

    [Fact]
    public void A_fair_asked_for_in_the_fairs_list_opens_its_module_and_the_list_goes_back_to_its_start()
    {
        var s = NavigationScene.Build(fairSites: true);
        Frames(1);
        s.Footer.leFiereBtn!.Click();
        var view = s.FairsView;
        RunUntil(() => view.Url == NavigationScene.Fairs && !view.IsLoading);

        // The link leads to a site that belongs to a module. The app leaves the list for that
        // module, and the list's view is sent back to its start page so that the next visit begins
        // there.
        SimulatedWebBackend.FollowLink(view, NavigationScene.MorvelloSite);
        Frames(2);
        Assert.Equal(ExporaStates.Fiera, s.App.State);
        Assert.Same(s.Modules[0].Fiera, s.App.CurrentFiera);
        Assert.Equal(FooterStates.Home, s.Modules[0].Fiera.State);
        Assert.Contains("Fairs list: morvello opens in its module", Messages);
        RunUntil(() => view.Url == NavigationScene.Fairs && !view.IsLoading);
        Assert.False(WebViewSystem.IsDrawn(view));
    }

    /// <summary>
    /// Scheme, host and port must match, ignoring case in the first two; query and fragment do not
    /// count. The path is compared by whole segments, so /fiere/morvello/biglietti belongs to the
    /// module but /fiere/morvellone does not. Text that is no address gives false and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("http://organiser.test/fiere/morvello", true)]
    [InlineData("http://organiser.test/fiere/morvello/", true)]
    [InlineData("http://organiser.test/fiere/morvello/biglietti?x=1#top", true)]
    [InlineData("HTTP://Organiser.Test/fiere/morvello", true)]
    [InlineData("http://organiser.test/fiere/morvellone", false)]
    [InlineData("http://organiser.test/fiere", false)]
    [InlineData("https://organiser.test/fiere/morvello", false)]
    [InlineData("http://organiser.test:8080/fiere/morvello", false)]
    [InlineData("http://other.test/fiere/morvello", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void A_module_owns_its_sites_pages_and_nothing_else(string url, bool owned)
    {
        var s = NavigationScene.Build(fairSites: true);
        Assert.Equal(owned, s.Modules[0].Fiera.OwnsAddress(url));
    }

    [Fact]
    public void A_fair_button_hands_the_screen_to_its_module_and_any_tab_takes_it_back()
    {
        var s = SignedIn();
        s.Home.fiereBtns[1].Click();
        var valdera = s.Modules[1];
        Assert.Equal(ExporaStates.Fiera, s.App.State);
        Assert.Same(valdera.Fiera, s.App.CurrentFiera);
        Assert.True(valdera.Fiera.SceneObject.ActiveSelf);
        // The main app's object is inactive while a module has the screen, yet the footer still
        // works and brings it back.
        Assert.False(s.App.SceneObject.ActiveSelf);
        Assert.Equal(FooterStates.Home, valdera.Fiera.State);
        Assert.Contains("[Valdera] Home Enter", Messages);
        Assert.False(s.Modules[0].Fiera.SceneObject.ActiveSelf);
        // No footer label is accented inside a module.
        Assert.All(s.Footer.FooterTexts, l => Assert.Equal(NavigationScene.Default, l.Color));

        s.Footer.profiloBtn!.Click();
        Assert.True(s.App.SceneObject.ActiveSelf);
        Assert.False(valdera.Fiera.SceneObject.ActiveSelf);
        Assert.Null(s.App.CurrentFiera);
    }

    [Fact]
    public void Back_from_the_fairs_list_entered_inside_a_module_reopens_that_module()
    {
        var s = SignedIn();
        s.Home.fiereBtns[0].Click();
        // Lets the module run its first frames before it is left, so that Back reopens one that
        // has already started.
        Frames(2);
        s.Footer.leFiereBtn!.Click();
        Assert.Equal(ExporaStates.LeFiere, s.App.State);
        Assert.False(s.Modules[0].Fiera.SceneObject.ActiveSelf);
        RunUntil(() => s.FairsView.Url == NavigationScene.Fairs && !s.FairsView.IsLoading);

        s.Back.Click();
        Assert.Equal(ExporaStates.Fiera, s.App.State);
        // The state before was Fiera, which does not by itself say which module; the app must have
        // kept that too, although the tab had closed it.
        Assert.Same(s.Modules[0].Fiera, s.App.CurrentFiera);
        Assert.True(s.Modules[0].Fiera.SceneObject.ActiveSelf);
        Assert.False(s.App.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_sign_in_returns_to_home_and_runs_nothing_when_home_is_current()
    {
        var s = SignedIn();
        s.Footer.profiloBtn!.Click();
        Log.Clear();
        s.App.OnUserLoggedIn();
        // The whole log is compared, so any further entry or exit would fail. The second call
        // finds Home current and must not leave and enter it again.
        Assert.Equal(["Profilo Exit", "Home_Enter"], Messages);
        Log.Clear();
        s.App.OnUserLoggedIn();
        Assert.Empty(Messages);
        Assert.True(s.Footer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With 3 buttons for 2 modules the spare button gets no listener. With 1 button for 2 modules
    /// an error is logged during Build, before any frame has run.
    /// </summary>
    [Theory]
    [InlineData(3, 2, null)]
    [InlineData(1, 2, "2 fair modules but the home page has only 1 fair buttons")]
    public void Fair_buttons_must_cover_the_modules_and_extra_ones_do_nothing(int buttons, int modules, string? error)
    {
        var s = NavigationScene.Build(fairButtons: buttons, modules: modules);
        if (error is not null)
        {
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(error, StringComparison.Ordinal));
            // Only the first row has a third button, so the listener checks below would index past
            // the array in the error case.
            return;
        }
        Frames(1);
        Assert.Equal(0, s.Home.fiereBtns[2].onClick.ListenerCount);
        Assert.Equal(1, s.Home.fiereBtns[1].onClick.ListenerCount);
    }
}
