using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Player.Rendering;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// One frame of the showcase scene: the engine's step with the UI event system (a headless
/// frame), the UI renderer drawing into a 405 x 720 offscreen target and flushing it (under Xvfb
/// this includes Mesa's software rasteriser, the GPU's work on a real machine), and the same
/// calls into a 1 x 1 target, where nothing is filled: the program's own drawing CPU.
/// In process (Raylib needs its window in the measuring process); needs a display: xvfb-run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowInProcessConfig))]
public class ShowcaseBenchmarks
{
    private Engine engine = null!;
    private FontCache fonts = null!;
    private UiRenderer renderer = null!;
    private RenderTexture2D target;
    private RenderTexture2D tiny;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        engine.AddSystem(new FocusNavigator());
        engine.AddSystem(new EventSystem());
        var scene = RepoRoot.Combine("scenes", "Showcase.scene.json");
        engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        engine.Services.Get<ComponentTypes>().Register(typeof(ButtonCooldown).Assembly);
        SceneFile.Load(engine, scene);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(405, 720, "bench");
        target = Raylib.LoadRenderTexture(405, 720);
        tiny = Raylib.LoadRenderTexture(1, 1);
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
        Raylib.UnloadRenderTexture(tiny);
        Raylib.CloseWindow();
        engine.Dispose();
    }

    [Benchmark]
    public void StepHeadless() => engine.Step(1f / 60);

    [Benchmark]
    public void DrawUi() => Draw(target);

    [Benchmark]
    public void DrawUiSubmitOnly() => Draw(tiny);

    private void Draw(RenderTexture2D into)
    {
        Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(UiRenderer.Background);
        renderer.Draw(engine);
        Raylib.EndTextureMode();
    }
}
