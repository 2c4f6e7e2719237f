using System.Reflection;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Player.Tests;

/// <summary>The app's scene, as the flows meet it: what is wired to what, and sizes a finger can hit.</summary>
public sealed class FlowsSceneTests : IDisposable
{
    private const string Organiser = "http://127.0.0.1:5999";
    private const string LoginPage = Organiser + "/login";
    private readonly Engine engine = new();
    private readonly Scene scene;

    public FlowsSceneTests()
    {
        engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        engine.Services.Get<ComponentTypes>().Register(Assembly.Load("Expora"));
        engine.Settings.Set("organiser", Organiser);
        engine.Settings.Set("loginPage", LoginPage);
        engine.Settings.Set("restRoute", "http://127.0.0.1:5999/wp-json/qualifica-utente/v1/");
        var path = RepoRoot.Combine("scenes", "Main.scene.json");
        scene = SceneFile.Load(engine, path);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Fails on none as well as on two or more. Inactive objects are searched too, because panels
    /// such as the role selection start switched off.
    /// </summary>
    private T Only<T>() where T : Component =>
        Assert.Single(scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<T>(includeInactive: true)));

    // A button's caption: its own "Text" child (a list row's button holds another button with its own); null for a control
    // that is a card or a backdrop, with no caption of its own.
    private static string? TextOf(Component control) =>
        control.Transform.Find("Text")?.SceneObject.GetComponent<Label>()?.Text
        ?? control.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).SingleOrDefault(l => l.SceneObject.Name == "Text")?.Text;

    [Fact]
    public void The_sign_in_object_runs_login_and_role_selection_on_the_organiser_login_page()
    {
        var manager = Only<Login_AppManager>();
        var handler = Only<LoginHandler>();

        Assert.True(manager.enableLogin);
        Assert.True(manager.enableSelezionaQualifica);
        Assert.Same(handler, manager.loginPage);
        Assert.Same(Only<SelezionaQualificaUtente>(), manager.selezionaQualifica);
        // Both sit on one object, so switching that object off stops the two together.
        Assert.Same(manager.SceneObject, handler.SceneObject);
        Assert.NotNull(manager.GetComponent<AppDB>());
        var web = handler.loginWebView!;
        Assert.Equal(LoginPage, web.urlOnStart);
        Assert.NotNull(web.GetComponent<ShowHideWebView>());
        Assert.NotNull(web.GetComponent<DisableCloseWithBackBtn>());
        var spinner = web.GetComponent<WebViewSpinner>()!;
        Assert.True(spinner.enableLoadingSpinner);
        Assert.Equal("Caricamento...", spinner.loadingText);
        // The login view must not go down with the sign-in object, which is switched off once signed in.
        Assert.False(web.Transform.IsChildOf(handler.Transform));
        // An unreachable organiser gets the app's notice, probed at its /ping; the badge comes with each sign-in.
        var notice = web.GetComponent<OfflineNotice>()!;
        Assert.Equal("http://127.0.0.1:5999/ping", notice.checker!.urlToPing);
        Assert.InRange(notice.checker.timeout, 1, 5);
        Assert.Same(manager.GetComponent<EBadge>(), handler.badge);
    }

    [Fact]
    public void Role_controls_are_the_ones_their_texts_name_and_Esci_signs_out()
    {
        var panel = Only<SelezionaQualificaUtente>();

        Assert.Equal(
            ["Visitatore", "Espositore", "Professionista", "Giornalista", "Conferma"],
            new[] { panel.visitatoreBtn!, panel.espositoreBtn!, panel.professionistaBtn!, panel.giornalistaBtn!, panel.giornalistaInfoConfermaBtn! }.Select(TextOf));
        Assert.Equal("es. Corriere della Sera", panel.testataField!.PlaceholderText);
        Assert.Equal("es. +39 333 1234567", panel.cellulareField!.PlaceholderText);
        Assert.Equal("Esci", TextOf(panel.lasciaBtn!));
        Assert.True(panel.lasciaBtn!.Transform.IsChildOf(panel.pannelloSelezioneGo!.Transform));
        Assert.True(panel.giornalistaInfoConfermaBtn!.Transform.IsChildOf(panel.giornalistaInfoAddizionaliGo!.Transform));
        Assert.True(panel.visitatoreBtn!.Transform.IsChildOf(panel.pannelloSelezioneGo!.Transform));
        Assert.False(panel.SceneObject.ActiveSelf);

        // The profile's quiet "Esci dall'account" only asks; the dialog's "Esci" signs out.
        var buttons = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Button>(includeInactive: true)).ToList();
        var ask = Assert.Single(buttons, b => TextOf(b) == "Esci dall'account");
        Assert.Equal("SetActive", Assert.Single(ask.onClick.PersistentCalls).Operation);
        var esci = Assert.Single(buttons, b => TextOf(b) == "Esci" && b != panel.lasciaBtn);
        Assert.Equal("EsciDialog", esci.SceneObject.Transform.Parent!.Parent!.SceneObject.Name);
        Assert.Contains(esci.onClick.PersistentCalls, c => ReferenceEquals(c.Target, Only<LoginHandler>()) && c.Operation == "Logout");
    }

    [Fact]
    public void Every_control_is_at_least_44_px_tall_and_inside_the_screen()
    {
        var controls = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Selectable>(includeInactive: true)).ToList();
        // The sign-in screens (the role panel's way out, the journalist form with its "Indietro"), the signed-in app (with the profile's "Scegli il tuo ruolo" and the sign-out dialog's two buttons),
        // its side bar and map, the three badge cards and the pass they open (its backdrop and "Chiudi"), "Il mio programma" (its button, "Aggiungi al
        // calendario", the row template and its "Rimuovi"), the reminder's banner and the home page's search (its field, its row template and "Chiudi");
        // each awake offline notice adds its own "Riprova".
        Assert.Equal(57, controls.Count(c => c.SceneObject.Name != "RiprovaBtn"));
        Assert.Contains(controls, c => c.SceneObject.Name == "RiprovaBtn");
        foreach (var control in controls)
        {
            var rect = ((RectTransform)control.Transform).WorldRect;
            Assert.True(rect.Height >= 44, $"{control.SceneObject.Name} is {rect.Height} px tall");
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= 405 && rect.YMax <= 720, $"{control.SceneObject.Name} is at {rect}");
        }
    }

    [Fact]
    public void The_signed_in_app_opens_what_its_texts_name()
    {
        var app = Only<Expora_AppManager>();
        var footer = app.footer!;
        Assert.Equal(["Home", "Covid-19", "Profilo", "Le Fiere"], new[] { footer.homeBtn!, footer.covidBtn!, footer.profiloBtn!, footer.leFiereBtn! }.Select(TextOf));
        // Outside the controller's object, so it stays usable while a module runs the screen.
        Assert.False(footer.Transform.IsChildOf(app.Transform));
        Assert.Equal(Organiser + "/fiere", app.leFiereWebview!.urlOnStart);
        Assert.Equal(Organiser + "/privacy", app.privacyTab!.ubendaWebView!.urlOnStart);
        Assert.Equal("Privacy", TextOf(app.privacyTab.privacyBtn!));
        Assert.Equal("Indietro", TextOf(app.backButton!));
        Assert.Same(app.profilePage!.SceneObject, Only<LoginHandler>().profileTabGO);

        // Fair button i opens module i, whose pages are that fair's site, each cleaned up.
        Assert.Equal(["Fiera di Morvello", "Valdera Food Expo"], app.homepage!.fiereBtns.Select(TextOf));
        Assert.Equal([typeof(Fiera_Morvello), typeof(Fiera_Valdera)], app.fiere.Select(f => f.GetType()));
        foreach (var (fiera, slug) in app.fiere.Zip(new[] { "morvello", "valdera" }))
        {
            var page = fiera.homePage!;
            Assert.Equal("Indietro", TextOf(page.backButton!));
            var pageButtons = page.homePageGO!.GetComponentsInChildren<Button>(includeInactive: true);
            Assert.Equal(["Programma", "Espositori", "Biglietti", "Mappa"], pageButtons.Select(TextOf));
            foreach (var (button, view) in pageButtons.Zip(page.homeWebviewsArray))
            {
                var call = Assert.Single(button.onClick.PersistentCalls);
                Assert.Same(view.GetComponent<ShowHideWebView>(), call.Target);
                Assert.Equal("Show", call.Operation);
                Assert.Equal($"{Organiser}/fiere/{slug}/{TextOf(button)!.ToLowerInvariant()}", view.urlOnStart);
                Assert.NotNull(view.GetComponent<RemoveFooterAndHeaderJavascript>());
            }
        }

        // Every back button answers the device back key by clicking itself.
        foreach (var back in new[] { app.backButton!, app.fiere[0].homePage!.backButton!, app.fiere[1].homePage!.backButton! })
        {
            var key = back.GetComponent<MobileNavigation_InputHandler>()!;
            var call = Assert.Single(key.onBack.PersistentCalls);
            Assert.Same(back, call.Target);
            Assert.Equal("Click", call.Operation);
        }
    }
}
