using System.Diagnostics;
using System.Reflection;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Player.Flows;
using Expora.Player.Rendering;

namespace Expora.Player;

/// <summary>
/// The running program: an engine with the settings, the log, the scene and the UI's event
/// system, driven at 60 frames a second by the window or, headless, by a timer.
/// </summary>
internal sealed class PlayerApp
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly PlayerConfig config;
    private readonly IReadOnlyList<IPlayerModule> modules;
    private readonly TextWriter output;
    private readonly TextWriter error;

    public PlayerApp(PlayerConfig config, IReadOnlyList<IPlayerModule> modules, TextWriter output, TextWriter error)
    {
        this.config = config;
        this.modules = modules;
        this.output = output;
        this.error = error;
    }

    /// <summary>Frame statistics of the last run, for --stats and the tests.</summary>
    public FrameStats Stats { get; } = new();

    public int Run()
    {
        Stats.Mark("options read, program set up");
        // The organiser starts while the window opens.
        var organiserSettings = new SettingsStore();
        foreach (var (k, v) in config.Settings) organiserSettings.Set(k, v);
        var organiserTask = Task.Run(() => OrganiserConnection.StartAsync(config.OrganiserUrl, organiserSettings));
        using var engine = new Engine();
        var memory = new MemoryLogSink();
        engine.Logger.AddSink(memory);
        engine.Logger.AddSink(new QuietConsoleSink());
        foreach (var (k, v) in config.Settings) engine.Settings.Set(k, v);
        if (config.DataDir is { } dir) engine.Application.PersistentDataPath = dir;
        // One program per data folder: two would overwrite each other's preferences and profile.
        DataFolderLock? folderLock;
        try
        {
            if (!DataFolderLock.TryAcquire(engine.Application.PersistentDataPath, out folderLock))
            {
                error.WriteLine(DataFolderLock.InUseMessage(engine.Application.PersistentDataPath));
                return 2;
            }
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine($"The data folder cannot be written: {e.Message}");
            return 2;
        }
        using var heldLock = folderLock;
        FileLogSink? file;
        try
        {
            file = new FileLogSink(config.LogFile ?? Path.Combine(engine.Application.PersistentDataPath, "logs", "expora.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The log file cannot be opened: {e.Message}");
            return 2;
        }
        using var fileSink = file;
        engine.Logger.AddSink(file);

        var registry = BuiltInSteps.CreateRegistry();
        var host = new PlayerHost(engine, config, registry);
        foreach (var m in modules) m.DefineFlowSteps(registry);

        RaylibWindow? window = null;
        try
        {
            if (!config.Headless)
            {
                var font = config.FontPath is { } f ? (f, f) : FontCache.FindDefault()
                    ?? throw new InvalidOperationException("No font found: install fonts-dejavu-core (sudo apt-get install -y fonts-dejavu-core) or pass --font FILE");
                window = new RaylibWindow(engine, host, config.Scale, font);
                Stats.Mark("window open");
            }
            else
            {
                var s = config.Scale ?? 1f;
                engine.Screen.UiScale = s;
                engine.Screen.Width = (int)MathF.Round(405 * s);
                engine.Screen.Height = (int)MathF.Round(720 * s);
            }
            // Before the event system: Tab, and Enter on a focused button, are the navigator's.
            engine.AddSystem(new FocusNavigator());
            engine.AddSystem(new EventSystem());
            if (window is not null) engine.AddSystem(window);

            FlowRunner? flow = null;
            if (config.FlowPath is { } flowPath)
            {
                var context = new FlowContext(engine, memory, window is null ? null : p => { window.RequestScreenshot(p); return null; });
                try
                {
                    flow = FlowRunner.Load(flowPath, registry, context, output, error);
                }
                catch (FlowFormatException e)
                {
                    error.WriteLine(e.Message);
                    return 2;
                }
            }

            using var organiser = AwaitOrganiser(organiserTask, organiserSettings, engine.Settings);
            if (organiser is null) return 2;
            host.Organiser = organiser.Embedded;
            Stats.Mark("organiser ready");

            var started = new List<IPlayerModule>();
            try
            {
                foreach (var m in modules)
                {
                    m.Start(host);
                    started.Add(m);
                }
                try
                {
                    engine.Services.Get<ComponentTypes>().Register(typeof(Expora.Platform.UI.Canvas).Assembly);
                    foreach (var name in new[] { "Expora" })
                    {
                        try { engine.Services.Get<ComponentTypes>().Register(Assembly.Load(name)); }
                        catch (FileNotFoundException) { /* the app's assembly is optional for UI-only scenes */ }
                    }
                    SceneFile.Load(engine, config.ScenePath);
                }
                catch (SceneFileException e)
                {
                    error.WriteLine(e.Message);
                    return 2;
                }
                engine.Logger.Info($"Scene {Path.GetFileName(config.ScenePath)} loaded");
                Stats.Mark("scene loaded");
                var code = Loop(engine, window, flow);
                if (config.Stats) Stats.Print(output);
                return code;
            }
            finally
            {
                // Whatever way the run ends, what the modules started (a browser) is ended.
                for (var i = started.Count - 1; i >= 0; i--)
                {
                    try { started[i].Stop(host); }
                    catch (Exception e) { engine.Logger.Exception(e); }
                }
            }
        }
        finally
        {
            // Scene teardown and the preferences' last save happen while the folder is still ours.
            engine.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>The organiser started alongside the window; its settings join the engine's.</summary>
    private OrganiserConnection? AwaitOrganiser(Task<OrganiserConnection> task, SettingsStore organiserSettings, SettingsStore settings)
    {
        try
        {
            var connection = task.GetAwaiter().GetResult();
            foreach (var (k, v) in organiserSettings.All) settings.Set(k, v);
            return connection;
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
    }

    private int Loop(Engine engine, RaylibWindow? window, FlowRunner? flow)
    {
        var pace = Stopwatch.StartNew();
        var next = 0.0;
        var last = pace.Elapsed.TotalSeconds;
        long frames = 0;
        if (window is not null) window.IgnoreUserInput = flow is not null;
        while (true)
        {
            if (window is not null)
            {
                if (window.CloseRequested) break;
                window.Poll();
            }
            if (engine.Application.QuitRequested) break;
            var now = pace.Elapsed.TotalSeconds;
            var delta = (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            if (frames == config.Frames - 1 && config.Screenshot is { } shot) window?.RequestScreenshot(shot);

            var cpu = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(frames == 0 ? (float)FrameSeconds : delta);
            Stats.Frame(Stopwatch.GetElapsedTime(cpu).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
            frames++;

            if (flow?.Tick() is { } result) return result;
            if (config.Frames is { } n && frames >= n)
            {
                flow?.Abandon($"the program stopped after --frames {n}");
                return flow?.Result ?? 0;
            }
            // Pace to 60 frames a second by sleeping, never spinning: vsync may not be there (Xvfb).
            next += FrameSeconds;
            var wait = next - pace.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.1) next = pace.Elapsed.TotalSeconds;
        }
        if (window is not null && config.Screenshot is { } finalShot && config.Frames is null)
        {
            // Closed or quit without a frame count: one more frame for the picture of the end.
            window.RequestScreenshot(finalShot);
            engine.Step((float)FrameSeconds);
        }
        flow?.Abandon(engine.Application.QuitRequested ? "the program quit" : "the window was closed");
        return flow?.Result ?? 0;
    }
}

/// <summary>Start-up time and per-frame cost: CPU milliseconds of a frame and bytes it allocated.</summary>
internal sealed class FrameStats
{
    private const int Warmup = 30;
    private readonly List<double> cpu = [];
    private long steadyAllocated;
    private int steadyFrames;

    public double? FirstFrameSinceProcessStartMs { get; private set; }

    private readonly List<(string What, double Ms)> marks = [];

    /// <summary>When Main began: what came before is the runtime's own start.</summary>
    public static DateTime? MainEntered { get; set; }

    /// <summary>Notes a start-up milestone, in milliseconds since the process started.</summary>
    public void Mark(string what) => marks.Add((what, SinceProcessStart()));

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public int Frames => cpu.Count;

    /// <summary>Mean bytes allocated per frame after the first frames.</summary>
    public double SteadyBytesPerFrame => steadyFrames == 0 ? 0 : (double)steadyAllocated / steadyFrames;

    public void Frame(double ms, long bytes)
    {
        if (cpu.Count == 0)
        {
            FirstFrameSinceProcessStartMs = SinceProcessStart();
        }
        if (cpu.Count < 100_000) cpu.Add(ms);
        if (cpu.Count > Warmup)
        {
            steadyAllocated += bytes;
            steadyFrames++;
        }
    }

    public void Print(TextWriter output)
    {
        var sorted = cpu.Order().ToArray();
        var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        var p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        if (MainEntered is { } entered) output.WriteLine(PlayerCommand.Invariant($"stats: runtime started, Main entered at {(entered - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms"));
        foreach (var (what, ms) in marks) output.WriteLine(PlayerCommand.Invariant($"stats: {what} at {ms:0} ms"));
        output.WriteLine(PlayerCommand.Invariant($"stats: first frame presented {FirstFrameSinceProcessStartMs:0} ms after process start"));
        output.WriteLine(PlayerCommand.Invariant($"stats: {Frames} frames, frame CPU median {median:0.000} ms, p99 {p99:0.000} ms (first frame {(sorted.Length > 0 ? cpu[0] : 0):0.0} ms)"));
        output.WriteLine(PlayerCommand.Invariant($"stats: {SteadyBytesPerFrame:0} bytes allocated per frame after the first {Warmup} frames"));
    }
}

/// <summary>The console log without Raylib's own information lines (they still reach the log file).</summary>
internal sealed class QuietConsoleSink : ILogSink
{
    private readonly ConsoleLogSink console = new();

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info && entry.Message.StartsWith("raylib: ", StringComparison.Ordinal)) return;
        console.Write(entry);
    }
}
