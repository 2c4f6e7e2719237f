/*
 * Drives the home page's search in a real engine, with the app's scene loaded and an organiser
 * started in the same process. InitializeAsync starts the organiser, hands its addresses to the
 * engine, stores a signed-in visitor, loads the scene and steps frames until the search field is
 * active. The tests then set the field's text and advance the app themselves with engine.Step,
 * usually through Until. They judge the outcome by the rows and status text in the scene and by
 * the "Search - " lines collected in log.
 */
using System.Reflection;
using Expora.Organiser;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Player.Tests;

/// <summary>The home page's search on the app's scene against the embedded organiser (simulated web views, real HTTP).</summary>
public sealed class SearchTests : IAsyncLifetime
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly TempFolder data = new("expora-search");
    private OrganiserHost organiser = null!;
    private Scene scene = null!;

    public async Task InitializeAsync()
    {
        // Comes first because the origin, login address and REST route set below are read from the
        // running host.
        organiser = await OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false });
        engine.Logger.AddSink(log);
        WebViewBackends.Use(engine, new SimulatedWebBackend());
        engine.Application.PersistentDataPath = data.Path;
        // The scene file names its components by type, so the assemblies that define them are
        // registered before it is loaded.
        engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        engine.Services.Get<ComponentTypes>().Register(Assembly.Load("Expora"));
        engine.Settings.Set("organiser", organiser.Origin);
        engine.Settings.Set("loginPage", organiser.LoginAddress);
        engine.Settings.Set("restRoute", organiser.RestRoute);
        // Signed in before the start: the app opens on its home page.
        engine.Preferences.SetString("user_id", "101");
        engine.Preferences.SetString("qualifica", "visitatore");
        // The preference holds the protected form of the token, as Credentials.Protect returns it,
        // not the plain "tok".
        engine.Preferences.SetString("authenticationToken", engine.Credentials.Protect("tok"));
        scene = SceneFile.Load(engine, RepoRoot.Combine("scenes", "Main.scene.json"));
        Until(() => Search.searchField!.SceneObject.ActiveInHierarchy);
    }

    public async Task DisposeAsync()
    {
        // The engine goes first, while the organiser and the data folder it uses still exist.
        engine.Dispose();
        await organiser.DisposeAsync();
        data.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, inactive objects included; Single fails the test if the scene
    /// holds none or more than one.
    /// </summary>
    private ProgrammeSearch Search => scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<ProgrammeSearch>(includeInactive: true)).Single();

    private void Until(Func<bool> done)
    {
        // The limit is ten seconds of real time, however many frames that takes. The 1 ms sleep
        // between steps leaves time for the HTTP answers, which do not follow the engine's clock.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            engine.Step(0.02f);
            Thread.Sleep(1);
        }
        // Asked once more after the loop, so a timeout fails here with the last ten log messages
        // instead of letting the test run on.
        Assert.True(done(), "the condition did not hold in time:\n" + string.Join("\n", log.Messages.TakeLast(10)));
    }

    /// <summary>
    /// The rows are siblings of the template. The template itself and inactive rows are left out,
    /// so only the results on show count, in child order.
    /// </summary>
    private List<string> RowTitles() =>
        [.. Search.rowTemplateGO!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf && o != Search.rowTemplateGO && o.Name.StartsWith("Row", StringComparison.Ordinal))
            .Select(o => o.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text)];

    [Fact]
    public void Typing_asks_one_request_at_a_time_and_lists_the_last_texts_results_with_title_kind_fair_and_place()
    {
        var field = Search.searchField!;
        // Typed one key a frame, faster than the organiser answers.
        foreach (var text in new[] { "c", "ce", "cer", "cera", "ceram", "cerami", "ceramic", "ceramica" })
        {
            field.Text = text;
            engine.Step(0.02f);
        }
        Until(() => Search.ShownQuery == "ceramica");

        // "c" is too short to ask for, which leaves seven of the eight texts. Fewer than seven
        // requests therefore shows that some texts in between were skipped, while the first and
        // last were not.
        var asked = log.Messages.Where(m => m.StartsWith("Search - asking for ", StringComparison.Ordinal)).ToList();
        Assert.Equal("Search - asking for \"ce\"", asked[0]);
        Assert.Equal("Search - asking for \"ceramica\"", asked[^1]);
        Assert.True(asked.Count < 7, $"{asked.Count} requests for 7 texts");
        // Never a second request before the first answered.
        var lines = log.Messages.Where(m => m.StartsWith("Search - ", StringComparison.Ordinal)).ToList();
        // Two "asking" lines in a row, with no other "Search - " line between them, would mean
        // that a request began before the previous one had reported its outcome.
        for (var i = 1; i < lines.Count; i++)
            Assert.False(lines[i].StartsWith("Search - asking", StringComparison.Ordinal) && lines[i - 1].StartsWith("Search - asking", StringComparison.Ordinal), string.Join("\n", lines));

        var titles = RowTitles();
        Assert.Contains("Laboratori di ceramica", titles);
        Assert.Contains("Ceramiche Valle", titles);
        var row = Search.rowTemplateGO!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .First(o => o.ActiveSelf && o.Name.StartsWith("Row", StringComparison.Ordinal) && o.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text == "Laboratori di ceramica");
        Assert.Equal("Programma · Fiera di Morvello · Padiglione B", row.Transform.Find("Detail")!.SceneObject.GetComponent<Label>()!.Text);

        // A tap opens Morvello's programme at the workshop.
        row.GetComponent<Button>()!.Click();
        engine.Step(0.02f);
        var app = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Expora_AppManager>(includeInactive: true)).Single();
        Assert.Equal(ExporaStates.Fiera, app.State);
        // The web view is picked by the page it starts on. The address awaited below carries the
        // item's id twice, as the voce parameter and as the fragment.
        var view = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<WebView>(includeInactive: true)).Single(v => v.urlOnStart.EndsWith("/fiere/morvello/programma", StringComparison.Ordinal));
        Until(() => view.Url == organiser.Origin + "/fiere/morvello/programma?voce=morvello-03#morvello-03");
    }

    [Fact]
    public void One_character_asks_nothing_and_offline_it_says_so()
    {
        var field = Search.searchField!;
        field.Text = "c";
        engine.Step(0.02f);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Search - asking", StringComparison.Ordinal));
        Assert.False(Search.resultsGO!.ActiveSelf);

        // The simulated network is cut before the text changes, so the query still becomes the
        // shown one, but with a message and no rows.
        organiser.Network.Mode = Reachability.Offline;
        field.Text = "olio";
        Until(() => Search.ShownQuery == "olio");
        Assert.Equal("Sei offline: la ricerca nel programma e negli espositori non è disponibile.", Search.statusTxt!.Text);
        Assert.Empty(RowTitles());

        organiser.Network.Mode = Reachability.Online;
        // Both texts are set with no frame between them; only the results of the second are waited
        // for.
        field.Text = "olio ";
        field.Text = "olio n";
        Until(() => Search.ShownQuery == "olio n");
        Assert.Equal("", Search.statusTxt!.Text);
        Assert.Contains("Degustazione di olio nuovo", RowTitles());

        // No frame is stepped after the click, so closing has to hide the results and clear the
        // field at once.
        Search.closeBtn!.Click();
        Assert.False(Search.resultsGO!.ActiveSelf);
        Assert.Equal("", field.Text);
    }
}
