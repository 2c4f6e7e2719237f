/*
 * Loads the app's scene file and works it through its buttons, keys and pointer, then checks which
 * objects are active, where they stand and what they show. It guards the wiring in the file:
 * object paths, components and their values, so renaming or moving an object there can break a
 * test here. The constructor sets the organiser's addresses before loading and then runs one
 * frame, so start-up work is done when a test begins. Tests step in ticks of fixed length, which
 * lets them count out slides, notices and delays.
 */
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Platform.Video;

namespace Expora.Tests.Behaviours;

/// <summary>The behaviours the app's scene uses, on the scene file itself (simulated web views, headless).</summary>
public sealed class MainSceneBehavioursTests : BehaviourTestBase
{
    /// <summary>
    /// An eighth of a second is exact in binary, so ticks add up without rounding: four make
    /// exactly 0.5 s.
    /// </summary>
    private const float Tick = 0.125f;
    private readonly Scene scene;

    public MainSceneBehavioursTests()
    {
        Engine.Settings.Set("organiser", "http://organiser.test");
        Engine.Settings.Set("loginPage", "http://organiser.test/login");
        Engine.Settings.Set("restRoute", "http://organiser.test/wp-json/qualifica-utente/v1/");
        scene = SceneFile.Load(Engine, Path.Combine(ScenesFolder, "Main.scene.json"));
        Step(Tick);
    }

    /// <summary>An object by path from a root, active or not.</summary>
    private SceneObject Obj(string path)
    {
        // Without a slash the path names a root, as "MappaCanvas" does; otherwise the part after
        // the first slash is looked up below that root.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = scene.RootObjects.Single(o => o.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    [Fact]
    public void The_header_opens_the_side_bar_and_its_map_turns_with_the_device()
    {
        var bar = (RectTransform)Obj("SideBarCanvas/SideBar").Transform;
        var scrim = Obj("SideBarCanvas/Scrim");
        Assert.Equal(0f, bar.AnchoredPosition.X); // held off the right edge
        Assert.Contains("Currently running version is 1.1.7928.29764", Messages);

        Obj("Canvas/App/Header/MenuBtn").GetComponent<Button>()!.Click();
        // Three ticks, 0.375 s, give the bar time to finish its slide.
        Step(Tick, 3);
        // The bar moves left from 0 to -270, within a small tolerance because the position is
        // animated.
        Assert.Equal(-270f, bar.AnchoredPosition.X, 0.01f);
        Assert.True(scrim.ActiveSelf);
        Assert.Equal("v.1.1.7928.29764", Obj("SideBarCanvas/SideBar/VersionTxt").GetComponent<Label>()!.Text);

        Engine.DispatchPointerDown(scrim); // a tap beside the bar closes it
        Step(Tick, 3);
        Assert.Equal(0f, bar.AnchoredPosition.X, 0.01f);
        Assert.False(scrim.ActiveSelf);

        Obj("SideBarCanvas/SideBar/MappaPadiglioniBtn").GetComponent<Button>()!.Click();
        var map = Obj("MappaCanvas");
        Assert.True(map.ActiveSelf);
        Step(Tick);
        // The report only changes the input's state; the map turns in the frame stepped next.
        Engine.Input.ReportOrientation(DeviceOrientation.LandscapeRight);
        Step(Tick);
        Assert.Equal(90f, Obj("MappaCanvas/Area/Mappa").Transform.LocalEulerAngles.Z, 0.01f);
        Engine.Input.ReportKey(KeyCode.Escape, true);
        Step(Tick);
        Assert.False(map.ActiveSelf);
        Assert.Equal("http://organiser.test", Obj("SideBarCanvas/SideBar").GetComponent<OpenLink>()!.link);
        Assert.NotNull(Obj("SideBarCanvas/SideBar").GetComponent<ExitApp>());
    }

    [Fact]
    public void Sito_web_opens_the_site_says_so_and_closes_the_side_bar()
    {
        // Takes the addresses instead of a real browser, and must be in place before the button is
        // clicked.
        var opener = new RecordingUrlOpener();
        Engine.Application.UrlOpener = opener;
        var bar = (RectTransform)Obj("SideBarCanvas/SideBar").Transform;
        // The bar is opened first, or finding it at 0 later would not prove that the button closed
        // it.
        Obj("Canvas/App/Header/MenuBtn").GetComponent<Button>()!.Click();
        Step(Tick, 3);
        var notice = Obj("SideBarCanvas/Avviso/Box");
        Assert.False(notice.ActiveSelf);

        Obj("SideBarCanvas/SideBar/SitoWebBtn").GetComponent<Button>()!.Click();
        Step(Tick, 3);
        Assert.Equal(["http://organiser.test"], opener.Opened);
        Assert.Equal(0f, bar.AnchoredPosition.X, 0.01f);
        Assert.False(Obj("SideBarCanvas/Scrim").ActiveSelf);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Il sito dell'organizzatore si apre nel tuo browser.", Obj("SideBarCanvas/Avviso/Box/Text").GetComponent<Label>()!.Text);
        // Another 24 ticks are 3 s. The notice was still up 0.375 s after the click and has to be
        // gone by now.
        Step(Tick, 24);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Sign_out_asks_first_Annulla_and_the_back_key_keep_the_user_in()
    {
        var dialog = Obj("Canvas/EsciDialog");
        // Shown directly rather than through the app's own navigation, since only its sign-out
        // button matters here.
        Obj("Canvas/App/Profile").SetActive(true);
        var ask = Obj("Canvas/App/Profile/EsciBtn").GetComponent<Button>()!;
        // Quieter than the screen's main actions: outlined, not filled with the accent.
        Assert.NotEqual(Color.FromHex("#E4572E"), ask.GetComponent<Image>()!.Color);
        // Both ways of staying signed in go through the same steps. The key is released after its
        // frame, so that it is not still held down in what follows.
        foreach (var keepIn in new Action[]
        {
            () => Obj("Canvas/EsciDialog/Box/AnnullaBtn").GetComponent<Button>()!.Click(),
            () => { Engine.Input.ReportKey(KeyCode.Escape, true); Step(Tick); Engine.Input.ReportKey(KeyCode.Escape, false); },
        })
        {
            ask.Click();
            // No frame has run since the click, so the click itself opens the dialog.
            Assert.True(dialog.ActiveSelf);
            keepIn();
            Step(Tick);
            Assert.False(dialog.ActiveSelf);
        }
        // Comes after both refusals and before the confirmation, the only step that may log this
        // line.
        Assert.DoesNotContain("Logout - Start", Messages);

        ask.Click();
        Obj("Canvas/EsciDialog/Box/ConfermaEsciBtn").GetComponent<Button>()!.Click();
        Step(Tick);
        Assert.False(dialog.ActiveSelf);
        Assert.Contains("Logout - Start", Messages);
    }

    [Fact]
    public void Fair_and_page_buttons_cool_down_but_the_role_buttons_are_left_to_their_panel()
    {
        // Ten paths: the two fair buttons on the home page, and four page buttons for each of the
        // two fairs.
        string[] cooled =
        [
            "Canvas/App/Homepage/Content/MorvelloBtn", "Canvas/App/Homepage/Content/ValderaBtn",
            .. new[] { "Morvello", "Valdera" }.SelectMany(f => new[] { "ProgrammaBtn", "EspositoriBtn", "BigliettiBtn", "MappaBtn" }.Select(b => $"Canvas/Fiere/{f}/HomePage/Content/{b}")),
        ];
        // The path is the failure message, so a missing component names its button.
        foreach (var path in cooled) Assert.True(Obj(path).GetComponent<ButtonCooldown>() is not null, path);
        // Searches inactive objects too, as the panel may be hidden at this point; Single fails if
        // the scene has none or more than one.
        var panel = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<SelezionaQualificaUtente>(includeInactive: true)).Single();
        Assert.All(new[] { panel.visitatoreBtn!, panel.espositoreBtn!, panel.professionistaBtn!, panel.giornalistaBtn!, panel.giornalistaInfoConfermaBtn! },
            b => Assert.Null(b.GetComponent<ButtonCooldown>()));
    }

    [Fact]
    public void Morvellos_home_page_plays_the_promo_half_a_second_after_it_shows_and_a_tap_pauses_it()
    {
        var promo = Obj("Canvas/Fiere/Morvello/HomePage/Content/Promo");
        var player = promo.GetComponent<VideoPlayer>()!;
        Assert.True(player.Loop);
        Assert.Equal(0.5f, promo.GetComponent<PlayOnEnabled_Delayed>()!.delay);
        Assert.Null(promo.GetComponent<Button>()); // the home page takes every button under it for a page button
        // The fair and its content are both switched on, because the promo is active only when all
        // its parents are.
        Obj("Canvas/Fiere/Morvello").SetActive(true);
        Obj("Canvas/Fiere/Morvello/HomePage/Content").SetActive(true);
        var mark = Obj("Canvas/Fiere/Morvello/HomePage/Content/Promo/PlayMark");
        Step(Tick);
        Assert.False(mark.ActiveSelf); // not yet started: no play mark
        // Five ticks in all, 0.625 s, which is past the delay of 0.5 s; the single tick before was
        // well short of it.
        Step(Tick, 4);
        Assert.True(player.IsPlaying);
        Assert.False(mark.ActiveSelf);
        Engine.DispatchPointerDown(promo);
        // The player pauses within the pointer event itself, while the mark is checked only after
        // the next frame.
        Assert.True(player.IsPaused);
        Step(Tick);
        Assert.True(mark.ActiveSelf); // paused and playing look different
        Engine.DispatchPointerDown(promo);
        Step(Tick);
        Assert.True(player.IsPlaying);
        Assert.False(mark.ActiveSelf);
        Assert.DoesNotContain(Errors, m => m.Contains("cannot play", StringComparison.Ordinal));

        // Until the clip draws, its first frame stands in, in its own colours (never a dark box).
        var image = promo.GetComponent<Image>()!;
        Assert.Equal(Color.White, image.Color);
        // The path is passed as the message, so a missing picture is named in the failure.
        Assert.True(File.Exists(image.PicturePath), image.PicturePath);
    }
}
