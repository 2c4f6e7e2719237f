/*
 * Drives the loaded main scene with simulated pointer taps and Escape presses, then checks which
 * page, module or overlay reacted. The constructor fixes the screen size, fills in settings and
 * simulated pages, loads Main.scene.json and runs to the Home state, from which the tests start.
 * The helpers turn a path of object names into an object, then into a screen point, and report
 * input there, so a tap goes by position and not to a named button. Between steps the tests run
 * frames or wait for a page, because input, loading and slides take effect over frames.
 */
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Tests.Behaviours;

namespace Expora.Tests.Navigation;

/// <summary>
/// The app's scene, signed in, under the pointer and the back key as a user meets them: one
/// drawing order for pages and UI, one route for the pointer and one for the back key.
/// </summary>
public sealed class MainSceneInputTests : BehaviourTestBase
{
    private readonly Scene scene;
    private readonly Expora_AppManager app;

    public MainSceneInputTests()
    {
        // With a UI scale of 1 the size is fixed at 405 by 720, so the centres that TapOn works
        // out are the same on any machine.
        Engine.Screen.Width = 405;
        Engine.Screen.Height = 720;
        Engine.Screen.UiScale = 1;
        // These addresses share NavigationScene.Site with the pages registered just below. An
        // address changed on one side only would leave the app asking for a page the simulated
        // backend does not hold.
        Engine.Settings.Set("organiser", NavigationScene.Site);
        Engine.Settings.Set("loginPage", NavigationScene.Site + "/login");
        Engine.Settings.Set("restRoute", NavigationScene.Site + "/wp-json/qualifica-utente/v1/");
        NavigationScene.AddPages(Web);
        Web.AddPage(NavigationScene.Site + "/login", "login");
        Web.AddPage(NavigationScene.Site + "/ping", "pong");
        scene = SceneFile.Load(Engine, Path.Combine(ScenesFolder, "Main.scene.json"));
        // Signed in already, as the program finds a stored user.
        Obj("Canvas/Login").GetComponent<Login_AppManager>()!.enableLogin = false;
        app = Obj("Canvas/App").GetComponent<Expora_AppManager>()!;
        Frames(2);
        // Guards the common starting point: if sign-in had not finished within the two frames,
        // later taps would fail for reasons that have nothing to do with the test.
        Assert.Equal(ExporaStates.Home, app.State);
    }

    private SceneObject Obj(string path)
    {
        // The part before the first slash names a root object and the rest is searched below it:
        // "Canvas/App/Header" gives root "Canvas" and the path "App/Header". A path without a
        // slash is the root itself. Single throws when no root, or more than one, has that name.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = scene.RootObjects.Single(o => o.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    private System.Numerics.Vector2 Centre(string path)
    {
        var obj = Obj(path);
        // The centre is worked out against the canvas the object sits under, so paths in different
        // canvases, such as Canvas and SideBarCanvas, both end up as screen points.
        return UiWalker.ScreenCenter(obj, obj.GetComponentInParent<Canvas>()!);
    }

    /// <summary>Down in one frame and up in the next, where the object lies on screen.</summary>
    private void TapOn(string path)
    {
        // Taken once, so press and release land on the same point even if the object moves during
        // the frame between them.
        var at = Centre(path);
        Engine.Input.ReportPointer(at, true);
        Frames(1);
        Engine.Input.ReportPointer(at, false);
        Frames(1);
    }

    /// <summary>
    /// Press and release get a frame each, as in TapOn, so a second call is seen as a new press and
    /// not as a key still held.
    /// </summary>
    private void Back()
    {
        Engine.Input.ReportKey(KeyCode.Escape, true);
        Frames(1);
        Engine.Input.ReportKey(KeyCode.Escape, false);
        Frames(1);
    }

    private WebView View(string path) => Obj(path).GetComponent<WebView>()!;

    private void Open(string path)
    {
        // Waits on the view itself (shown, loaded, not loading) and also requires a
        // ShowHideWebView on the same object, the presenter whose notice the next wait is for. It
        // opens nothing: the tap that shows the page must come first.
        RunUntil(() => View(path) is { IsShown: true, HasLoadedPage: true, IsLoading: false } && Obj(path).GetComponent<ShowHideWebView>() is not null);
        Frames(30); // the presenter's shown notice, 1.1 times its transition
    }

    private void OpenMorvello() => TapOn("Canvas/App/Homepage/Content/MorvelloBtn");

    private void OpenFairsList()
    {
        TapOn("Canvas/Footer/LeFiereBtn");
        Open("Canvas/App/LeFiereWebView");
    }

    /// <summary>
    /// Read from the scrim's own active flag, so it turns false only once the scrim is switched
    /// off, which is why callers run frames first.
    /// </summary>
    private bool SideBarOpen => Obj("SideBarCanvas/Scrim").ActiveSelf;

    [Fact]
    public void A_tap_on_Home_right_after_Indietro_from_Privacy_lands_while_the_page_slides_away()
    {
        TapOn("Canvas/Footer/ProfiloBtn");
        TapOn("Canvas/App/Profile/PrivacyBtn");
        Open("Canvas/App/PrivacyWebView");
        Assert.Equal(ExporaStates.PrivacyTab, app.State);

        TapOn("Canvas/App/Header/BackBtn");
        Assert.Equal(ExporaStates.Profilo, app.State);
        // The page slides down over the footer for a quarter of a second: Home is above it all the same.
        Frames(5);
        // Proves the slide is still under way. Had the page already gone, the tap on Home would
        // succeed without testing that the footer is reachable during it.
        Assert.True(View("Canvas/App/PrivacyWebView").IsVisible);
        TapOn("Canvas/Footer/HomeBtn");
        Assert.Equal(ExporaStates.Home, app.State);
    }

    [Fact]
    public void The_badge_card_over_a_fairs_hidden_home_takes_the_tap_and_presses_nothing()
    {
        OpenMorvello();
        TapOn("Canvas/Fiere/Morvello/HomePage/Content/BigliettiBtn");
        Open("Canvas/Fiere/Morvello/BigliettoPage/BigliettiWebView");
        var badge = Obj("Canvas/Fiere/Morvello/BigliettoPage/BigliettiWebView/Badge");
        Assert.True(badge.ActiveInHierarchy);
        // Looked up before the tap so the test can show that the page behind the "Programma"
        // button did not open.
        var programma = View("Canvas/Fiere/Morvello/ProgrammaWebView");

        // The card lies where the hidden home shows "Programma".
        var card = UiWalker.ScreenRect(badge, badge.GetComponentInParent<Canvas>()!);
        // Checks the premise: the hidden button's centre must lie inside the card. If the layout
        // moved them apart, the tap would miss the card and the test would pass for nothing.
        Assert.True(card.Contains(Centre("Canvas/Fiere/Morvello/HomePage/Content/ProgrammaBtn")));
        // The path only supplies a point. The button belongs to the hidden home, so what is tested
        // is which object on top receives a press there.
        TapOn("Canvas/Fiere/Morvello/HomePage/Content/ProgrammaBtn");
        Frames(10);
        Assert.False(programma.IsVisible);
        Assert.True(View("Canvas/Fiere/Morvello/BigliettoPage/BigliettiWebView").IsShown);
    }

    /// <summary>What one press of the back key does, from each place a user can be.</summary>
    public enum Place { Map, SideBarOverPage, PageHistory, FairPage, FairHome, PrivacyTab, PlainTab }

    [Theory]
    [InlineData(Place.Map)]
    [InlineData(Place.SideBarOverPage)]
    [InlineData(Place.PageHistory)]
    [InlineData(Place.FairPage)]
    [InlineData(Place.FairHome)]
    [InlineData(Place.PrivacyTab)]
    [InlineData(Place.PlainTab)]
    public void One_back_key_press_goes_to_the_topmost_thing_that_takes_it_and_ends_there(Place place)
    {
        var fairs = View("Canvas/App/LeFiereWebView");
        var morvello = Obj("Canvas/Fiere/Morvello").GetComponent<FairModule>()!;
        var mappa = View("Canvas/Fiere/Morvello/MappaWebView");
        switch (place)
        {
            // The map lies over the fairs list. One press must close the map alone, leaving both
            // the state and the list as they were. The button is clicked directly because the
            // sidebar holding it has not been opened here.
            case Place.Map:
                OpenFairsList();
                Obj("SideBarCanvas/SideBar/MappaPadiglioniBtn").GetComponent<Button>()!.Click();
                Frames(2);
                Assert.True(Obj("MappaCanvas").ActiveSelf);
                Back();
                Assert.False(Obj("MappaCanvas").ActiveSelf);
                Assert.Equal(ExporaStates.LeFiere, app.State);
                Assert.True(fairs.IsShown);
                break;
            case Place.SideBarOverPage:
                OpenFairsList();
                TapOn("Canvas/App/Header/MenuBtn");
                // Gives the sidebar time to open, and the same wait after Back lets it close
                // before the scrim is checked.
                Frames(20);
                Assert.True(SideBarOpen);
                Back();
                Frames(20);
                Assert.False(SideBarOpen);
                Assert.Equal(ExporaStates.LeFiere, app.State);
                Assert.True(fairs.IsShown);
                break;
            case Place.PageHistory:
                OpenFairsList();
                // A link that stays in the list (a fair's site opens its module instead).
                SimulatedWebBackend.FollowLink(fairs, NavigationScene.Privacy);
                RunUntil(() => fairs.Url == NavigationScene.Privacy && !fairs.IsLoading);
                Back();
                RunUntil(() => fairs.Url == NavigationScene.Fairs && !fairs.IsLoading);
                Assert.Equal(ExporaStates.LeFiere, app.State);
                Assert.True(fairs.IsShown);
                // With the view back on its first page there is no history left to use up, so this
                // second press leaves the list and reaches Home.
                Back();
                Frames(20);
                Assert.Equal(ExporaStates.Home, app.State);
                break;
            case Place.FairPage:
                OpenMorvello();
                TapOn("Canvas/Fiere/Morvello/HomePage/Content/MappaBtn");
                Open("Canvas/Fiere/Morvello/MappaWebView");
                // Two states are followed here: the module's own, which goes from HomeWebview to
                // Home, and the app's, which must stay Fiera because the press closes only the
                // page inside the module.
                Assert.Equal(FooterStates.HomeWebview, morvello.State);
                Back();
                Frames(20);
                Assert.False(mappa.IsVisible);
                Assert.Equal(FooterStates.Home, morvello.State);
                Assert.Equal(ExporaStates.Fiera, app.State);
                break;
            case Place.FairHome:
                OpenMorvello();
                Assert.Equal(ExporaStates.Fiera, app.State);
                // With no page open in the module, the press leaves the module itself: the app
                // returns to Home and the module's object is switched off.
                Back();
                Assert.Equal(ExporaStates.Home, app.State);
                Assert.False(morvello.SceneObject.ActiveSelf);
                break;
            case Place.PrivacyTab:
                TapOn("Canvas/Footer/ProfiloBtn");
                TapOn("Canvas/App/Profile/PrivacyBtn");
                Open("Canvas/App/PrivacyWebView");
                Back();
                Assert.Equal(ExporaStates.Profilo, app.State);
                break;
            // Nothing here takes the key, so the state must still be Covid19 afterwards.
            case Place.PlainTab:
                TapOn("Canvas/Footer/CovidBtn");
                Back();
                Assert.Equal(ExporaStates.Covid19, app.State);
                break;
        }
        // Runs after whichever case was chosen, so a press that ends in the right state but logs
        // an error on the way still fails.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
