using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Expora.BareWindow;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Player;
using Expora.Player.Flows;
using Expora.Player.Rendering;
using Expora.Player.Web;

namespace Expora.Benchmarks;

/// <summary>
/// The program's whole windowed frame (engine step: input, components, the window's drawing of
/// the UI and the web views, present) against the bare window's frame drawing the same in the
/// same window and run. <see cref="ProgramFrame"/> is a steady frame: it must allocate nothing.
/// In process (Raylib's window lives in the measuring process); needs a display: xvfb-run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowFrameConfig))]
public abstract class WindowFrameBenchmarks
{
    private const int Iterations = 20;
    private const int Invocations = 240;

    private sealed class WindowFrameConfig : ManualConfig
    {
        public WindowFrameConfig()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(5).WithIterationCount(Iterations).WithInvocationCount(Invocations).WithUnrollFactor(1));
            AddColumn(new MainThreadBytesColumn());
        }
    }

    // The main-thread bytes of the last frames: as many as the measured iterations run.
    private readonly long[] recent = new long[Iterations * Invocations];
    private long frames;

    private BareFrame bare = null!;
    private RaylibWindow window = null!;

    protected Engine Engine { get; private set; } = null!;

    private protected PlayerHost Host { get; private set; } = null!;

    protected abstract BareDrawing Peer { get; }

    /// <summary>Loads the scene (and what it needs) into <see cref="Engine"/>, the window open.</summary>
    protected abstract void Load();

    [GlobalSetup]
    public void Setup()
    {
        Engine = new Engine();
        Engine.Application.PersistentDataPath = Directory.CreateTempSubdirectory("expora-frame-").FullName;
        var config = new PlayerConfig { ScenePath = "", Settings = new Dictionary<string, string>() };
        Host = new PlayerHost(Engine, config, new FlowStepRegistry());
        var font = FontCache.FindDefault() ?? throw new InvalidOperationException("DejaVu Sans is needed (fonts-dejavu-core)");
        window = new RaylibWindow(Engine, Host, 1f, font);
        Engine.AddSystem(new EventSystem());
        Engine.AddSystem(window);
        bare = new BareFrame();
        Engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        Engine.Services.Get<ComponentTypes>().Register(typeof(Login_AppManager).Assembly);
        Load();
        // Past the first frames (fonts, atlas, page load) into the steady state.
        for (var i = 0; i < 120; i++) ProgramFrame();
        frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frames >= recent.Length) SteadyFrames.Record(SteadyFrames.Key(BenchmarkType, nameof(ProgramFrame)), recent.Average());
        bare.Dispose();
        var data = Engine.Application.PersistentDataPath;
        Engine.Dispose();
        window.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Benchmark, SteadyFrame]
    public void ProgramFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Step(1f / 60);
        recent[frames++ % recent.Length] = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Benchmark(Baseline = true)]
    public void BareWindowFrame() => bare.Frame(Peer);

    /// <summary>The bare window's frame drawing <paramref name="drawing"/>.</summary>
    internal void DrawBare(BareDrawing drawing) => bare.Frame(drawing);

    /// <summary>The benchmark class itself (BenchmarkDotNet runs a type it derives from it).</summary>
    private Type BenchmarkType
    {
        get
        {
            var type = GetType();
            while (type.BaseType is { } b && b != typeof(WindowFrameBenchmarks)) type = b;
            return type;
        }
    }

    internal static string RepoPath(params string[] parts)
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Expora.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("repository root not found");
        return Path.Combine([dir, .. parts]);
    }
}

/// <summary>The showcase (every widget) against the bare window drawing as many quads and pixels.</summary>
public class ShowcaseFrameBenchmarks : WindowFrameBenchmarks
{
    protected override BareDrawing Peer => BareDrawing.Quads;

    protected override void Load() => SceneFile.Load(Engine, RepoPath("scenes", "Showcase.scene.json"));
}

/// <summary>
/// The app's scene on its login screen, the login web view shown over the UI with a page that
/// animates (a new screencast frame every frame, decoded and uploaded), against the bare window
/// uploading and drawing a new full-window picture every frame as well. The page's frames are
/// real Chromium frames of an animated page, recorded once and replayed, so the figure is the
/// frame's own work and not the browser connection's (which receives frames on its own threads).
/// </summary>
public class LoginFrameBenchmarks : WindowFrameBenchmarks
{
    protected override BareDrawing Peer => BareDrawing.Page;

    /// <summary>The bare window drawing one picture that never changes: a still page, no upload.</summary>
    [Benchmark]
    public void BareWindowStillFrame() => DrawBare(BareDrawing.Texture);

    protected override void Load()
    {
        var frames = ReplayWebBackend.RecordAnimatedFrames(30);
        var simulated = new SimulatedWebBackend();
        simulated.AddPage("http://organiser.test/login", "login");
        WebViewBackends.Use(Engine, new ReplayWebBackend(simulated, frames));
        Engine.Settings.Set("organiser", "http://organiser.test");
        Engine.Settings.Set("loginPage", "http://organiser.test/login");
        Engine.Settings.Set("restRoute", "http://organiser.test/role");
        Host.AddDrawLayer(new WebViewLayer());
        SceneFile.Load(Engine, RepoPath("scenes", "Main.scene.json"));
    }
}
