using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Player.Web;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// The whole main-thread cost of a web view in the window while its page animates: the engine
/// frame, the draw layer (uploading the newest decoded frame as a texture, drawing it) and the
/// window's begin and end of frame; <see cref="EmptyWindowFrame"/> is the same frame without
/// the view, to subtract. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class WebViewDrawBenchmarks
{
    private BrowserRig rig = null!;
    private WebViewLayer layer = null!;
    private WebView view = null!;

    /// <summary>"anim" streams a new frame every frame (upload and draw); "static" sends none after the first (draw only).</summary>
    [Params("anim", "static")]
    public string Page { get; set; } = "anim";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(405, 720, "bench");
        rig = new BrowserRig();
        layer = new WebViewLayer();
        view = rig.NewView(show: true);
        rig.LoadAndWait(view, rig.Site.Root + Page);
        rig.RunUntil(() => view.LatestFrame is not null);
        for (var i = 0; i < 30; i++) WebViewFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        layer.Dispose();
        rig.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void WebViewFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        rig.Engine.Step(1f / 60);
        layer.Draw(rig.Engine);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindowFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>Frames uploaded to the texture so far (a sanity check that the layer did upload).</summary>
    public long Uploads => layer.TextureOf(view)?.Uploads ?? 0;
}
