using BenchmarkDotNet.Attributes;
using Expora.Platform;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Expora.Benchmarks;

/// <summary>
/// Kept pages: composing a fair page's copy (the worker's share of keeping one, off the main
/// thread), and a frame of a view whose copy stands in, which must cost nothing per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class KeptPageBenchmarks
{
    private string html = null!;
    private string css = null!;
    private string folder = null!;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        // About the size of a fair's programme page with its stylesheet.
        html = "<!DOCTYPE html><html><head><link rel=\"stylesheet\" href=\"/site.css\"><script src=\"/a.js\"></script></head><body>"
            + string.Concat(Enumerable.Repeat("<div class=\"card\"><h2>10:00-10:30 Apertura</h2><p>Il taglio del nastro con i maestri artigiani.</p><button>Salva</button></div>", 150))
            + "<script>init()</script></body></html>";
        css = string.Concat(Enumerable.Repeat(".card { background: #fff; border: 1px solid #D9E2EC; border-radius: 12px; }\n", 60));

        folder = Path.Combine(Environment.CurrentDirectory, "bench-kept-" + Guid.NewGuid().ToString("N"));
        engine = new Engine();
        engine.Application.PersistentDataPath = folder;
        var obj = new SceneObject("fair", rect: true);
        obj.AddComponent<WebView>();
        obj.AddComponent<OfflineNotice>();
        obj.AddComponent<PageKeeper>();
        obj.AddComponent<KeptCopyStrip>();
        for (var i = 0; i < 5; i++) engine.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ComposeCopy() => KeptCopy.Compose("http://127.0.0.1:5000/fiere/morvello/programma", html, css, DateTimeOffset.UtcNow).Length;

    [Benchmark]
    public void FrameWithKeepersIdle()
    {
        engine.MakeCurrent();
        engine.Step(1f / 60);
    }
}

/// <summary>
/// A load that fails (nothing listens at the page's address) until the first picture of its kept
/// copy has come from the browser: what the user waits for between the failed load and the copy.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class KeptCopyShownBenchmarks
{
    private BrowserRig rig = null!;
    private WebView view = null!;
    private string dead = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BrowserRig();
        rig.Engine.MakeCurrent();
        dead = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/fiere/morvello/programma";
        view = rig.NewView(show: true);
        view.SceneObject.AddComponent<OfflineNotice>();
        view.SceneObject.AddComponent<RemoveFooterAndHeaderJavascript>();
        view.SceneObject.AddComponent<KeptCopyStrip>();
        var pages = KeptPages.Of(rig.Engine);
        var snapshot = System.Text.Json.JsonSerializer.Serialize(new { html = "<main style='height:2000px;background:#F5F7FA'><h1>Programma</h1></main>", css = "h1 { color: #1F2933; }" });
        pages.KeepSeen(dead, snapshot);
        rig.RunUntil(() => pages.TryGet(dead, out _));
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    // A live page before each load that fails, as when the network goes while the app runs.
    [IterationSetup]
    public void OnLivePage() => rig.LoadAndWait(view, rig.Site.Url("static"));

    [Benchmark]
    public void LoadThatFailsToKeptCopyPicture()
    {
        var before = view.LatestFrame;
        view.LoadUrl(dead);
        rig.RunUntil(() => view.ShowsStandIn && !view.IsLoading && view.LatestFrame is { } frame && !ReferenceEquals(frame, before));
    }
}
