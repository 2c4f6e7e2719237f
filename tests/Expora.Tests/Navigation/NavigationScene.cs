/*
 * Builds the navigation part of the app from code, so tests can vary the number of fair buttons
 * and modules and reach the parts directly. Build creates the objects from the leaves up: pages,
 * views and buttons first, then the footers and modules that refer to them, and last the app
 * manager that ties them together. Only then is the scene loaded, and the result hands back the
 * same instances that were wired. The addresses given to the web views match those AddPages
 * registers, so a test that loads pages needs both. The order of Pages is shared by views, buttons
 * and the module footers.
 */
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.Navigation;

/// <summary>
/// The signed-in app built in code: sign-in controller (login off, so it signs in on the first
/// frame), main navigation with footer, pages, privacy and fairs-list web views, and two fair modules.
/// </summary>
internal sealed class NavigationScene
{
    public const string Site = "http://organiser.test";
    public const string Privacy = Site + "/privacy";
    public const string Fairs = Site + "/fiere";
    public const string MorvelloSite = Site + "/fiere/morvello";
    public static readonly Color Default = Color.FromHex("#52606D");
    public static readonly Color Accent = Color.FromHex("#E4572E");

    public required Expora_AppManager App { get; init; }
    public required Expora_Footer Footer { get; init; }
    public required Expora_Homepage Home { get; init; }
    public required ProfileTab Profile { get; init; }
    public required SceneObject Covid { get; init; }
    public required SceneObject CircleBG { get; init; }
    public required PrivacyTab PrivacyTab { get; init; }
    public required Button PrivacyBtn { get; init; }
    public required Button Back { get; init; }
    public required WebView PrivacyView { get; init; }
    public required WebView FairsView { get; init; }
    public required Module[] Modules { get; init; }

    /// <summary>
    /// Built anew on each read, in the order home, covid, profilo, leFiere. Tests that pick by
    /// index depend on that order.
    /// </summary>
    public Button[] FooterButtons => [Footer.homeBtn!, Footer.covidBtn!, Footer.profiloBtn!, Footer.leFiereBtn!];

    /// <summary>
    /// PageButtons and Views run parallel and follow Pages: PageButtons[1] shows Views[1], the
    /// "espositori" page.
    /// </summary>
    internal sealed record Module(FairModule Fiera, HomePage Page, Button[] PageButtons, WebView[] Views, Button Back, SceneObject AreaStampa, Footer Footer);

    /// <summary>Simulated pages for every address the scene loads, with links from the fairs list and a fair page.</summary>
    public static void AddPages(SimulatedWebBackend web)
    {
        web.AddPage(Privacy, "privacy");
        // The list links to one address that a module can claim as its site and to one that none
        // of them does, so both outcomes of following a link can be tried.
        web.AddPage(Fairs, "fairs", links: [new SimulatedLink(MorvelloSite), new SimulatedLink(Privacy)]);
        web.AddPage(MorvelloSite, "morvello", links: new SimulatedLink(MorvelloSite + "/programma"));
        // Two fairs times four pages gives eight addresses, such as Site + "/fiere/valdera/mappa".
        // They must be spelled as Build spells them for the module views.
        foreach (var fair in new[] { "morvello", "valdera" })
            foreach (var page in Pages)
                web.AddPage($"{Site}/fiere/{fair}/{page}", page, links: new SimulatedLink(Site + "/privacy"));
    }

    /// <summary>
    /// Order matters: Build takes views by position for the module footer (2 is "biglietti", 3 is
    /// "mappa") and leaves the last page's button inactive. A page inserted earlier would shift
    /// both.
    /// </summary>
    public static readonly string[] Pages = ["programma", "espositori", "biglietti", "mappa"];

    /// <param name="fairButtons">Fair buttons on the home page (one per module by default).</param>
    /// <param name="modules">Fair modules, each with its footer and web views.</param>
    /// <param name="inactiveView">Index of a Morvello web view whose object is inactive when the scene loads.</param>
    /// <param name="fairSites">Give each module its site's address, so the fairs list's links to it open the module.</param>
    public static NavigationScene Build(int fairButtons = 2, int modules = 2, int? inactiveView = null, bool fairSites = false)
    {
        // The first module is "morvello" and later ones are "valdera", so a count above two
        // repeats the second name and type, and zero gives an empty Modules array. inactiveView
        // must lie between 0 and 3, and has no effect when no module is built.
        var scene = new SceneBuilder("Main");
        var login = scene.Object("Login");
        // With login off no credentials are needed, so the app gets past sign-in without user
        // input.
        var manager = scene.Add<Login_AppManager>(login, m => m.enableLogin = false);
        manager.loginPage = login.GetComponent<LoginHandler>();

        var appGo = scene.Object("App", rect: true);
        var circle = scene.Object("CircleBG", appGo, rect: true);
        var homeGo = scene.Object("Homepage", appGo, rect: true);
        var homeContent = scene.Object("Content", homeGo, rect: true);
        // The count comes from fairButtons, not from modules, so a test can build a home page with
        // more or fewer buttons than there are modules. The names run Fiera0, Fiera1 and so on.
        var fairBtns = Enumerable.Range(0, fairButtons).Select(i => scene.Add<Button>(scene.Object("Fiera" + i, homeContent, rect: true))).ToArray();
        var home = scene.Add<Expora_Homepage>(homeGo, h => { h.homePageGO = homeContent; h.fiereBtns = fairBtns; });
        var covid = scene.Object("Covid", appGo, rect: true);
        var profileGo = scene.Object("Profile", appGo, rect: true);
        Label NewLabel(string name, SceneObject parent) => scene.Add<Label>(scene.Object(name, parent, rect: true));
        var profile = scene.Add<ProfileTab>(profileGo, p =>
        {
            p.user_name = NewLabel("Name", profileGo);
            p.qualifica = NewLabel("Role", profileGo);
            p.email = NewLabel("Email", profileGo);
        });
        var privacyBtn = scene.Add<Button>(scene.Object("PrivacyBtn", profileGo, rect: true));
        var privacyView = NewWebView(scene, "PrivacyWebView", appGo, Privacy);
        // Sits on the web view's own object, while its button lies on the profile page, so the tab
        // needs references to both.
        var privacyTab = scene.Add<PrivacyTab>(privacyView.SceneObject, p => { p.ubendaWebView = privacyView; p.privacyBtn = privacyBtn; });
        var fairsView = NewWebView(scene, "LeFiereWebView", appGo, Fairs);
        var back = scene.Add<Button>(scene.Object("Back", appGo, rect: true));

        var footerGo = scene.Object("Footer", rect: true);
        Button NewTab(string name, out Label label)
        {
            // The button goes on the tab's object and the label on a child named "Text". The out
            // parameter hands the label back, because the footer needs the two separately.
            var go = scene.Object(name, footerGo, rect: true);
            label = NewLabel("Text", go);
            return scene.Add<Button>(go);
        }
        var homeBtn = NewTab("HomeBtn", out var homeTxt);
        var covidBtn = NewTab("CovidBtn", out var covidTxt);
        var profiloBtn = NewTab("ProfiloBtn", out var profiloTxt);
        var leFiereBtn = NewTab("LeFiereBtn", out var leFiereTxt);
        var footer = scene.Add<Expora_Footer>(footerGo, f =>
        {
            (f.homeBtn, f.covidBtn, f.profiloBtn, f.leFiereBtn) = (homeBtn, covidBtn, profiloBtn, leFiereBtn);
            (f.homeTxt, f.covidTxt, f.profiloTxt, f.leFiereTxt) = (homeTxt, covidTxt, profiloTxt, leFiereTxt);
        });

        var built = new List<Module>();
        for (var m = 0; m < modules; m++)
        {
            var fair = m == 0 ? "morvello" : "valdera";
            var moduleGo = scene.Object(fair, rect: true);
            var pageGo = scene.Object("HomePage", moduleGo, rect: true);
            var content = scene.Object("Content", pageGo, rect: true);
            // Created before the buttons, since each button below is bound to the presenter of the
            // view at the same index. These views also get the clean-up script, unlike the privacy
            // and fairs-list views.
            var views = Pages.Select(p => NewWebView(scene, p, moduleGo, $"{Site}/fiere/{fair}/{p}", cleanUp: true)).ToArray();
            // The last page button starts inactive: it is wired all the same.
            var buttons = Pages.Select((p, i) =>
            {
                // With four pages, indexes 0 to 2 are active and index 3, "mappa", is not.
                var button = scene.Add<Button>(scene.Object(p + "Btn", content, rect: true, active: i < Pages.Length - 1));
                var presenter = views[i].GetComponent<ShowHideWebView>()!;
                // Wired as a saved call on the presenter, the way a scene file holds it, and not
                // as a listener added at run time. nameof keeps the method name right if Show is
                // renamed.
                button.onClick.AddPersistentCall(PersistentCall.Create(presenter, nameof(ShowHideWebView.Show)));
                return button;
            }).ToArray();
            // Outside the home page: a back button under it would be wired as a page button too.
            var moduleBack = scene.Add<Button>(scene.Object("Back", moduleGo, rect: true));
            var area = scene.Object("AreaStampa", content, rect: true);
            // Switched off before the scene loads, and only in the first module. The view stays in
            // the page's array and in the footer, so code using it must cope with an inactive
            // object.
            if (m == 0 && inactiveView is { } inactive) views[inactive].SceneObject.SetActive(false);
            var page = scene.Add<HomePage>(pageGo, p =>
            {
                p.homeWebviewsArray = views;
                p.homePageGO = content;
                p.backButton = moduleBack;
                p.areaStampaGo = area;
            });
            // The branches create different module types, so the declared base type is needed to
            // handle both alike below.
            FairModule module = m == 0 ? scene.Add<Fiera_Morvello>(moduleGo) : scene.Add<Fiera_Valdera>(moduleGo);
            module.homePage = page;
            // For the first module this equals MorvelloSite, which the fairs list links to.
            // Without it the module has no address to compare with a followed link.
            if (fairSites) module.siteUrl = $"{Site}/fiere/{fair}";
            var fairFooterGo = scene.Object("Footer", moduleGo, rect: true);
            (Button, Label) Tab(string name)
            {
                var tab = scene.Object(name, fairFooterGo, rect: true);
                // Gives the tab a background and label colour unlike Default and Accent, so a
                // colour the module footer sets can be told from the starting one.
                scene.Add<Image>(tab, i => i.Color = Color.FromHex("#FDF0EC"));
                var label = scene.Add<Label>(scene.Object("Text", tab, rect: true), l => { l.Text = name; l.Color = Color.FromHex("#B23A1B"); });
                return (scene.Add<Button>(tab), label);
            }
            var (fieraTab, fieraTxt) = Tab("Fiera");
            var (bigliettoTab, bigliettoTxt) = Tab("Biglietto");
            var (mappaTab, mappaTxt) = Tab("Mappa");
            var fairFooter = scene.Add<Footer>(fairFooterGo, f =>
            {
                (f.homeBtn, f.bigliettoBtn, f.mappaBtn) = (fieraTab, bigliettoTab, mappaTab);
                (f.homeTxt, f.bigliettoTxt, f.mappaTxt) = (fieraTxt, bigliettoTxt, mappaTxt);
                (f.bigliettoWebView, f.mappaWebView) = (views[2], views[3]);
            });
            built.Add(new Module(module, page, buttons, views, moduleBack, area, fairFooter));
        }

        // Added last because it refers to nearly everything built above.
        var app = scene.Add<Expora_AppManager>(appGo, a =>
        {
            a.defaultColor = Default;
            a.accentColor = Accent;
            a.circleBG = circle;
            a.footer = footer;
            a.homepage = home;
            a.profilePage = profile;
            a.covidPage = covid;
            a.privacyTab = privacyTab;
            a.backButton = back;
            // Keeps the build order, so fiere[0] is the first module, as it is in Modules.
            a.fiere = [.. built.Select(b => (AExpora)b.Fiera)];
            a.leFiereWebview = fairsView;
        });
        // Must follow all the wiring: some references, such as a module's homePage and siteUrl,
        // are set only after the component has been added.
        scene.Load();
        return new NavigationScene
        {
            App = app, Footer = footer, Home = home, Profile = profile, Covid = covid, CircleBG = circle, PrivacyTab = privacyTab,
            PrivacyBtn = privacyBtn, Back = back, PrivacyView = privacyView, FairsView = fairsView, Modules = [.. built],
        };
    }

    /// <summary>
    /// The view and its presenter share one object, so GetComponent on a view finds the
    /// ShowHideWebView that opens it. The transition is cut to 0.1 seconds to keep waits short.
    /// </summary>
    private static WebView NewWebView(SceneBuilder scene, string name, SceneObject parent, string start, bool cleanUp = false)
    {
        var go = scene.Object(name, parent, rect: true);
        var view = scene.Add<WebView>(go, v => v.urlOnStart = start);
        scene.Add<ShowHideWebView>(go, p => p.transitionDuration = 0.1f);
        if (cleanUp) scene.Add<RemoveFooterAndHeaderJavascript>(go);
        return view;
    }
}
