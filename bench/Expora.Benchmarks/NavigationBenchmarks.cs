using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Benchmarks;

/// <summary>
/// The app's scene on the simulated web backend, signed in: a steady frame on each screen, and a
/// tab tap with the frame that follows it (the new page is active, and so drawn, in that frame).
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private Engine engine = null!;
    private TempFolder dataDir = null!;
    private Button homeBtn = null!;
    private Button covidBtn = null!;

    [Params("Home", "Covid19", "Profilo", "LeFiere", "Fiera", "FieraPage")]
    public string Screen { get; set; } = "Home";

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        WebViewBackends.Use(engine, new SimulatedWebBackend());
        dataDir = new TempFolder("expora-bench-nav-");
        AppScene.Load(engine, "http://organiser.test", dataDir.Path);
        Frames(5);
        var footer = AppScene.Find<Expora_Footer>(engine, "Canvas/Footer");
        homeBtn = footer.homeBtn!;
        covidBtn = footer.covidBtn!;
        switch (Screen)
        {
            case "Covid19": covidBtn.Click(); break;
            case "Profilo": footer.profiloBtn!.Click(); break;
            case "LeFiere": footer.leFiereBtn!.Click(); break;
            case "Fiera":
            case "FieraPage":
                AppScene.Find<Button>(engine, "Canvas/App/Homepage/Content/MorvelloBtn").Click();
                Frames(2);
                if (Screen == "FieraPage") AppScene.Find<Button>(engine, "Canvas/Fiere/Morvello/HomePage/Content/ProgrammaBtn").Click();
                break;
        }
        // Transitions over, shown notifications delivered, pages loaded.
        Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        dataDir.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) engine.Step(1 / 60f);
    }

    internal void TapAndBack()
    {
        engine.MakeCurrent();
        covidBtn.Click();
        engine.Step(1 / 60f);
        homeBtn.Click();
        engine.Step(1 / 60f);
    }

    [Benchmark, SteadyFrame]
    public void SteadyFrame()
    {
        engine.MakeCurrent();
        engine.Step(1 / 60f);
    }

}

/// <summary>Home to health rules and back: two native tab taps, each with the frame that follows it.</summary>
[MemoryDiagnoser]
public class TabTapBenchmarks
{
    private readonly NavigationBenchmarks app = new() { Screen = "Home" };

    [GlobalSetup]
    public void Setup() => app.Setup();

    [GlobalCleanup]
    public void Cleanup() => app.Cleanup();

    [Benchmark]
    public void TapHealthRulesThenHome() => app.TapAndBack();
}
