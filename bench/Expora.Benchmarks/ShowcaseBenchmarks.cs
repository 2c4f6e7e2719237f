using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Player.Rendering;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// One frame of the showcase scene: the engine's step with the UI event system (what a headless
/// frame costs) and the UI renderer's drawing into an offscreen target (the main thread's share
/// of a windowed frame; the rasteriser's own work is the GPU's, or Mesa's threads under Xvfb).
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class ShowcaseBenchmarks
{
    private Engine engine = null!;
    private FontCache fonts = null!;
    private UiRenderer renderer = null!;
    private RenderTexture2D target;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        engine.AddSystem(new EventSystem());
        var scene = Path.Combine(RepoRoot(), "scenes", "Showcase.scene.json");
        ComponentTypes.Register(typeof(Canvas).Assembly);
        SceneFile.Load(engine, scene);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(405, 720, "bench");
        target = Raylib.LoadRenderTexture(405, 720);
        var font = FontCache.FindDefault() ?? throw new InvalidOperationException("DejaVu Sans is needed (fonts-dejavu-core)");
        fonts = new FontCache(font.Regular, font.Bold, engine.Logger);
        renderer = new UiRenderer(fonts, engine.Logger);
        for (var i = 0; i < 5; i++) DrawUi();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        fonts.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        engine.Dispose();
    }

    [Benchmark]
    public void StepHeadless() => engine.Step(1f / 60);

    [Benchmark]
    public void DrawUi()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(UiRenderer.Background);
        renderer.Draw(engine);
        Raylib.EndTextureMode();
    }

    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Expora.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("repository root not found");
        return dir;
    }
}
