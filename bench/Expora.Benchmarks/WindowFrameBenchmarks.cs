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
using Raylib_cs;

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

    /// <summary>Once the program's frames are steady, before any is measured.</summary>
    private protected virtual void Steady() { }

    private protected BareFrame Bare => bare;

    private protected RaylibWindow Window => window;

    [GlobalSetup]
    public void Setup()
    {
        Engine = new Engine();
        Engine.Application.PersistentDataPath = Directory.CreateTempSubdirectory("expora-frame-").FullName;
        var config = new PlayerConfig { ScenePath = "", Settings = new Dictionary<string, string>() };
        Host = new PlayerHost(Engine, config, new FlowStepRegistry());
        var font = FontCache.FindDefault() ?? throw new InvalidOperationException("DejaVu Sans is needed (fonts-dejavu-core)");
        window = new RaylibWindow(Engine, Host, 1f, font);
        // The program's systems: the UI's two and the window.
        Engine.AddSystem(new FocusNavigator());
        Engine.AddSystem(new EventSystem());
        Engine.AddSystem(window);
        bare = new BareFrame();
        Engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        Engine.Services.Get<ComponentTypes>().Register(typeof(Login_AppManager).Assembly);
        Load();
        // Past the first frames (fonts, atlas, page load) into the steady state.
        for (var i = 0; i < 120; i++) ProgramFrame();
        Steady();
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
        // Drawn whether or not the screen changed: the frame a change costs, against the bare window's.
        Engine.Redraw.Request();
        Engine.Step(1f / 60);
        ProgramFrames++;
        recent[frames++ % recent.Length] = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Benchmark(Baseline = true)]
    public void BareWindowFrame()
    {
        BeforeBareFrame();
        bare.Frame(Peer);
    }

    /// <summary>Before each of the bare window's frames: a peer may follow what the program's frames did.</summary>
    private protected virtual void BeforeBareFrame() { }

    /// <summary>Program frames run so far, warm-up included.</summary>
    private protected long ProgramFrames { get; private set; }

    /// <summary>
    /// What the bare window drew against this frame before its peer drew the same: one still
    /// picture (login screen, no upload) or 101 synthetic quads spread evenly (showcase).
    /// </summary>
    protected abstract BareDrawing EarlierPeer { get; }

    /// <summary>The bare window's frame drawing <see cref="EarlierPeer"/>, for comparison.</summary>
    [Benchmark]
    public void EarlierPeerFrame() => bare.Frame(EarlierPeer);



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
}

/// <summary>
/// The showcase (every widget) against the bare window drawing the very quads of a steady
/// showcase frame, recorded from it, with its textures: the same picture, pixel for pixel.
/// </summary>
public class ShowcaseFrameBenchmarks : WindowFrameBenchmarks
{
    protected override BareDrawing Peer => BareDrawing.Recorded;

    protected override BareDrawing EarlierPeer => BareDrawing.Quads;

    protected override void Load() => SceneFile.Load(Engine, RepoRoot.Combine("scenes", "Showcase.scene.json"));

    /// <summary>Records a steady showcase frame into <paramref name="folder"/> for a bare window of its own (window-report).</summary>
    internal static void SaveSteadyFrame(string folder)
    {
        var bench = new ShowcaseFrameBenchmarks();
        bench.Setup();
        try
        {
            bench.Bare.Recording!.Save(folder, FrameRecorder.Picture);
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private protected override void Steady()
    {
        Bare.Recording = FrameRecorder.Record(Host, ProgramFrame);
        // The peer must draw what the program draws: compare the two pictures.
        using var folder = new TempFolder("expora-peer-");
        var mine = folder.File("program.png");
        var peer = folder.File("bare.png");
        Window.RequestScreenshot(mine);
        ProgramFrame();
        Bare.Frame(BareDrawing.Recorded, peer);
        var differing = DifferingPixels(mine, peer);
        if (differing != 0) throw new InvalidOperationException($"the bare window's frame differs from the program's in {differing} pixels");
    }

    private static unsafe int DifferingPixels(string a, string b)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            if (x.Width != y.Width || x.Height != y.Height) return int.MaxValue;
            Raylib.ImageFormat(ref x, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref y, PixelFormat.UncompressedR8G8B8A8);
            var p = new ReadOnlySpan<uint>(x.Data, x.Width * x.Height);
            var q = new ReadOnlySpan<uint>(y.Data, y.Width * y.Height);
            var n = 0;
            for (var i = 0; i < p.Length; i++) if (p[i] != q[i]) n++;
            return n;
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}

/// <summary>
/// The app's scene on its login screen, the login web view shown over the UI with a page that
/// animates (a new screencast frame every frame, decoded and uploaded), against the bare window
/// uploading and drawing a new full-window picture as often as the program's frames do. The page's frames are
/// real Chromium frames of an animated page, recorded once and replayed, so the figure is the
/// frame's own work and not the browser connection's (which receives frames on its own threads).
/// </summary>
public class LoginFrameBenchmarks : WindowFrameBenchmarks
{
    protected override BareDrawing Peer => BareDrawing.Page;

    protected override BareDrawing EarlierPeer => BareDrawing.Texture;

    private readonly WebViewLayer layer = new();
    private WebViewTexture? page;
    private long uploadsBefore;
    private long framesBefore;

    private protected override void Steady()
    {
        page = Engine.Services.Get<WebViewSystem>().Views.Select(layer.TextureOf).FirstOrDefault(t => t is not null)
            ?? throw new InvalidOperationException("the login page drew no picture");
        (uploadsBefore, framesBefore) = (page.Uploads, ProgramFrames);
        // Steady frames to count the uploads of before any bare one.
        for (var i = 0; i < 120; i++) ProgramFrame();
    }

    // The program uploads a decoded picture in the frame it is ready; frames back to back come
    // faster than the thread pool decodes, so not every frame has one. The peer uploads as often.
    private protected override void BeforeBareFrame() =>
        Bare.UploadsPerFrame = (double)(page!.Uploads - uploadsBefore) / (ProgramFrames - framesBefore);

    protected override void Load()
    {
        var frames = ReplayWebBackend.RecordAnimatedFrames(30);
        var simulated = new SimulatedWebBackend();
        simulated.AddPage("http://organiser.test/login", "login");
        WebViewBackends.Use(Engine, new ReplayWebBackend(simulated, frames));
        Engine.Settings.Set("organiser", "http://organiser.test");
        Engine.Settings.Set("loginPage", "http://organiser.test/login");
        Engine.Settings.Set("restRoute", "http://organiser.test/role");
        Host.AddDrawLayer(layer);
        SceneFile.Load(Engine, RepoRoot.Combine("scenes", "Main.scene.json"));
    }
}
