using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Benchmarks;

/// <summary>
/// A headless frame of the showcase (no event system, so the UI's walks are left out) with its
/// behaviours page open and every behaviour at work, against the same frame with the page shut:
/// the difference is the behaviours' own cost. At work: the video's clock, the spinner, the
/// orientation watcher and map, both animators with their curves, the ticket card smoothing and
/// turning towards an anchor it never reaches, a fill that runs on, a delayed activation waiting.
/// </summary>
[MemoryDiagnoser]
public class BehaviourBenchmarks
{
    private Engine open = null!;
    private Engine shut = null!;

    [GlobalSetup]
    public void Setup()
    {
        shut = Load(openPage: false);
        open = Load(openPage: true);
    }

    private static Engine Load(bool openPage)
    {
        var engine = new Engine();
        engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        engine.Services.Get<ComponentTypes>().Register(typeof(ButtonCooldown).Assembly);
        SceneFile.Load(engine, RepoRoot.Combine("scenes", "Showcase.scene.json"));
        engine.Step(1f / 60);
        if (openPage)
        {
            const string Page = "Comportamenti/Page/";
            engine.Scenes.Find("Canvas/Header/MenuBtn")!.GetComponent<Button>()!.Click();
            engine.Scenes.Find("SideBarCanvas/SideBar/ComportamentiBtn")!.GetComponent<Button>()!.Click();
            engine.Scenes.Find(Page + "Ring")!.GetComponent<RadialFill>()!.Fill(1e9f);
            var page = engine.Scenes.Find("Comportamenti/Page")!;
            var delayed = page.GetComponent<SetActiveDelayed>()!;
            delayed.delay = 1e9f;
            delayed.SetActive(page.Transform.Find("Suggerimento")!.SceneObject);
            engine.Scenes.Find(Page + "BigliettoBtn")!.GetComponent<Button>()!.Click();
            engine.Scenes.Find("Biglietto")!.GetComponent<MoveAnimation>()!.tolerance = 0;
        }
        for (var i = 0; i < 120; i++) engine.Step(1f / 60);
        return engine;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        open.Dispose();
        shut.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FramePageShut() => shut.Step(1f / 60);

    [Benchmark]
    public void FrameEveryBehaviourAtWork() => open.Step(1f / 60);
}
