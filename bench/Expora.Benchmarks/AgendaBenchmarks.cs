using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Expora.Organiser;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Benchmarks;

/// <summary>
/// "Il mio programma" with 200 saved items on the app's scene (simulated web views), signed in:
/// Home's button opening it with the frame that follows (the rows are filled in that frame), and
/// the way back; and a steady frame on the open screen.
/// </summary>
[MemoryDiagnoser]
public class AgendaBenchmarks
{
    private Engine engine = null!;
    private string dataDir = null!;
    private Button agendaBtn = null!;
    private Button homeBtn = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        WebViewBackends.Use(engine, new SimulatedWebBackend());
        dataDir = Directory.CreateTempSubdirectory("expora-bench-agenda-").FullName;
        AppScene.Load(engine, "http://organiser.test", dataDir);
        var rome = TimeSpan.FromHours(1);
        var items = Enumerable.Range(1, 200).Select(n => new AgendaItem(
            "morvello-" + n.ToString("000", CultureInfo.InvariantCulture), "Fiera di Morvello", "Voce " + n.ToString(CultureInfo.InvariantCulture),
            new DateTimeOffset(2027, 3, 12 + n % 4, 9 + n % 10, n % 60, 0, rome), new DateTimeOffset(2027, 3, 12 + n % 4, 10 + n % 10, 0, 0, rome),
            "Padiglione B", "/fiere/morvello/programma")).ToList();
        engine.Preferences.SetString(AgendaStore.KeyPrefix + "101", JsonSerializer.Serialize(items));
        Frames(5);
        agendaBtn = AppScene.Find<Button>(engine, "Canvas/App/Homepage/Content/AgendaBtn");
        homeBtn = AppScene.Find<Expora_Footer>(engine, "Canvas/Footer").homeBtn!;
        Frames(60);
        OpenAndBack();
        if (AgendaStore.Of(engine).Items.Count != 200) throw new InvalidOperationException("the 200 items did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) engine.Step(1 / 60f);
    }

    /// <summary>Home's "Il mio programma" and the frame that draws the screen, then the footer's Home and its frame.</summary>
    [Benchmark]
    public void OpenAndBack()
    {
        engine.MakeCurrent();
        agendaBtn.Click();
        engine.Step(1 / 60f);
        homeBtn.Click();
        engine.Step(1 / 60f);
    }
}

/// <summary>
/// The home page's search on the app's scene against the embedded organiser (real HTTP on
/// loopback, simulated web views): a steady frame while the field has the keyboard and results
/// are listed, and the time from the last key to the frame that lists its results.
/// </summary>
[MemoryDiagnoser]
public class SearchBenchmarks
{
    private Engine engine = null!;
    private string dataDir = null!;
    private OrganiserHost organiser = null!;
    private ProgrammeSearch search = null!;
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        organiser = OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false }).GetAwaiter().GetResult();
        engine = new Engine();
        WebViewBackends.Use(engine, new SimulatedWebBackend());
        dataDir = Directory.CreateTempSubdirectory("expora-bench-search-").FullName;
        AppScene.Load(engine, organiser.Origin, dataDir);
        Frames(5);
        search = AppScene.Find<ProgrammeSearch>(engine, "Canvas/App/Homepage/Content/Search");
        search.searchField!.ActivateInputField();
        LastKeyToResults();
        LastKeyToResults();
        Frames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        organiser.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(dataDir, recursive: true);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) engine.Step(1 / 60f);
    }

    /// <summary>A frame between keys: the field focused, its caret blinking, the results listed.</summary>
    [Benchmark, SteadyFrame]
    public void SteadyFrameWhileTyping()
    {
        engine.MakeCurrent();
        engine.Step(1 / 60f);
    }

    /// <summary>
    /// The last key of a query ("ceramica" and "olio" in turn, so each is asked anew) to the frame
    /// that lists its results; frames run back to back here, where the window paces them at 60 a
    /// second (up to 16.7 ms more).
    /// </summary>
    [Benchmark]
    public void LastKeyToResults()
    {
        engine.MakeCurrent();
        var query = round++ % 2 == 0 ? "ceramica" : "olio";
        search.searchField!.Text = query;
        while (search.ShownQuery != query)
        {
            engine.Step(1 / 60f);
            Thread.Yield();
        }
    }
}
