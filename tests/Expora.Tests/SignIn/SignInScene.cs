/*
 * Builds the sign-in scene in code and hands the tests its parts. Build creates the objects, wires
 * the references between them, hooks the logged-in callback to a counter and loads the scene last,
 * so the components start with their fields set. Message composes the link the login page sends
 * after a sign-in, with fields that can be left out one by one. LoginUrl and Token are shared with
 * the test base, which registers the page and searches the log and data folder for the token.
 */
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.SignIn;

/// <summary>The sign-in part of the app's scene, built in code: manager, login web view, role panel, profile tab.</summary>
internal sealed class SignInScene
{
    /// <summary>
    /// With no port given this is port 80, the origin that messages from the login page are
    /// compared with.
    /// </summary>
    public const string Organiser = "http://organiser.test";
    public const string LoginUrl = Organiser + "/login";

    public required Login_AppManager Manager { get; init; }
    public required LoginHandler Handler { get; init; }
    public required AppDB Db { get; init; }
    public required WebView LoginView { get; init; }
    public required SelezionaQualificaUtente Panel { get; init; }
    public required Button Visitatore { get; init; }
    public required Button Espositore { get; init; }
    public required Button Professionista { get; init; }
    public required Button Giornalista { get; init; }
    public required Button Conferma { get; init; }
    public required InputField Testata { get; init; }
    public required InputField Cellulare { get; init; }
    public required Button Lascia { get; init; }
    public required Label TestataNota { get; init; }
    public required Label CellulareNota { get; init; }
    public required SceneObject ProfileTab { get; init; }
    /// <summary>
    /// Null unless Build was called with withBadge.
    /// </summary>
    public EBadge? Badge { get; init; }
    /// <summary>
    /// The inner box that the notice component shows or hides, not the object carrying the
    /// component.
    /// </summary>
    public required SceneObject Notice { get; init; }
    /// <summary>
    /// Raised by the manager's onUserLoggedIn callback and never reset, so a second sign-in in the
    /// same scene gives 2.
    /// </summary>
    public int LoggedInCount { get; set; }

    /// <summary>
    /// The four roles and the confirm button; Lascia is not among them and must be checked on its
    /// own.
    /// </summary>
    public Button[] AllButtons => [Visitatore, Espositore, Professionista, Giornalista, Conferma];

    public static SignInScene Build(bool enableLogin = true, bool enableSelezionaQualifica = true, bool withBadge = false)
    {
        var scene = new SceneBuilder("Main");
        var login = scene.Object("Login");
        // Adding the manager also brings LoginHandler and AppDB onto the same object: neither is
        // added here, and both are fetched below with GetComponent.
        var manager = scene.Add<Login_AppManager>(login);
        var viewGo = scene.Object("LoginWebView", rect: true);
        var view = scene.Add<WebView>(viewGo, v => v.urlOnStart = LoginUrl);
        scene.Add<ShowHideWebView>(viewGo);

        // Starts inactive, so that a test can tell whether the flow opened the role panel.
        var panelGo = scene.Object("Qualifica", rect: true, active: false);
        var selection = scene.Object("Selezione", panelGo, rect: true);
        // Creates a button with a child label showing its name; the label is a separate object
        // below the button.
        Button NewButton(string name, SceneObject parent)
        {
            var button = scene.Add<Button>(scene.Object(name, parent, rect: true));
            scene.Add<Label>(scene.Object("Text", button.SceneObject, rect: true), l => l.Text = name);
            return button;
        }
        var visitatore = NewButton("Visitatore", selection);
        var espositore = NewButton("Espositore", selection);
        var professionista = NewButton("Professionista", selection);
        var giornalista = NewButton("Giornalista", selection);
        var lascia = NewButton("Lascia", selection);
        // Shares its name with a button but sits directly under the panel, beside the selection,
        // so the two steps can be shown separately.
        var details = scene.Object("Giornalista", panelGo, rect: true);
        var testata = scene.Add<InputField>(scene.Object("Testata", details, rect: true));
        var cellulare = scene.Add<InputField>(scene.Object("Cellulare", details, rect: true));
        var conferma = NewButton("Conferma", details);
        var testataNota = scene.Add<Label>(scene.Object("TestataNota", details, rect: true));
        var cellulareNota = scene.Add<Label>(scene.Object("CellulareNota", details, rect: true));
        var panel = scene.Add<SelezionaQualificaUtente>(panelGo, p =>
        {
            p.visitatoreBtn = visitatore;
            p.espositoreBtn = espositore;
            p.professionistaBtn = professionista;
            p.giornalistaBtn = giornalista;
            p.giornalistaInfoConfermaBtn = conferma;
            p.pannelloSelezioneGo = selection;
            p.giornalistaInfoAddizionaliGo = details;
            p.testataField = testata;
            p.cellulareField = cellulare;
            p.lasciaBtn = lascia;
            p.testataNotaTxt = testataNota;
            p.cellulareNotaTxt = cellulareNota;
        });
        var profileTab = scene.Object("ProfileTab");
        var notice = scene.Object("Notice", rect: true);
        var noticeBox = scene.Object("Box", notice, rect: true);
        scene.Add<PendingReportNotice>(notice, n => n.noticeGo = noticeBox);

        // The handler can be wired only now, after the web view and the profile tab exist.
        var handler = login.GetComponent<LoginHandler>()!;
        handler.loginWebView = view;
        handler.profileTabGO = profileTab;
        manager.enableLogin = enableLogin;
        manager.enableSelezionaQualifica = enableSelezionaQualifica;
        manager.loginPage = handler;
        manager.selezionaQualifica = panel;
        // The badge goes on the login object, and the handler's reference stays null without it.
        var badge = withBadge ? scene.Add<EBadge>(login) : null;
        handler.badge = badge;

        var built = new SignInScene
        {
            Manager = manager, Handler = handler, Db = login.GetComponent<AppDB>()!, LoginView = view, Panel = panel,
            Visitatore = visitatore, Espositore = espositore, Professionista = professionista, Giornalista = giornalista, Conferma = conferma,
            Testata = testata, Cellulare = cellulare, Lascia = lascia, TestataNota = testataNota, CellulareNota = cellulareNota, ProfileTab = profileTab, Badge = badge, Notice = noticeBox,
        };
        // Set after the object is built, because the callback raises its counter, and before Load,
        // so that a login in the first frame is counted too.
        manager.onUserLoggedIn = () => built.LoggedInCount++;
        // Must stay the last step: components run from here on, and a field set later could be
        // missed at start.
        scene.Load();
        return built;
    }

    /// <summary>The login page's sign-in message with the six user fields (any left out when null).</summary>
    public static string Message(string? userId = "101", string? name = "Ada", string? surname = "Lovelace", string? email = "ada@expora.test", string? token = Token, string? qualifica = "Visitatore")
    {
        var args = new List<string>();
        // Null drops the key, while an empty string stays as "key=". Tests rely on the difference
        // between a missing field and an empty one.
        void Add(string key, string? value)
        {
            if (value is not null) args.Add(key + "=" + Uri.EscapeDataString(value));
        }
        Add("user_id", userId);
        Add("name", name);
        Add("surname", surname);
        Add("email", email);
        Add("token", token);
        Add("qualifica", qualifica);
        return "expora://login?" + string.Join("&", args);
    }

    /// <summary>
    /// Made only of letters, digits and an underscore, which escaping leaves unchanged, so one
    /// search for this text also finds it inside a logged message link.
    /// </summary>
    public const string Token = "tok_0123456789abcdef0123456789abcdef";
}
