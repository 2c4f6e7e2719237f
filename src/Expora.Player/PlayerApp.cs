using System.Diagnostics;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Player.Flows;
using Expora.Player.Rendering;

namespace Expora.Player;

/// <summary>
/// The running program: an engine with the settings, the log, the scene and the UI's event
/// system, driven at 60 frames a second by the window or, headless, by a timer. Start-up is a
/// row of named steps; a step that cannot go on throws one <see cref="StartupException"/>,
/// reported here with its exit code, and what the earlier steps opened is closed in reverse.
/// </summary>
internal sealed class PlayerApp
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly PlayerConfig config;
    private readonly IReadOnlyList<IPlayerModule> modules;
    private readonly TextWriter output;
    private readonly TextWriter error;

    // What the steps opened, in the order they opened it.
    private DataFolderLock? folderLock;
    private FileLogSink? logFile;
    private readonly MemoryLogSink memory = new();
    private RaylibWindow? window;
    private WindowSummons? summons;
    private OrganiserConnection? organiser;
    private readonly List<IPlayerModule> started = [];
    private FlowRunner? flow;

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
        var engine = new Engine();
        var registry = BuiltInSteps.CreateRegistry();
        var host = new PlayerHost(engine, config, registry) { Stats = Stats };
        foreach (var m in modules) m.DefineFlowSteps(registry);
        // While the main thread opens the window (most of the start-up) these run beside it: the
        // display check, the organiser and the scene file's read.
        var display = config.Headless ? null : Display.Check();
        var organiserSettings = new SettingsStore();
        foreach (var (k, v) in config.Settings) organiserSettings.Set(k, v);
        var organiserTask = Task.Run(() => StartOrganiserAsync(organiserSettings));
        var sceneTask = ReadScene(engine);
        var textsTask = ReadTexts();
        try
        {
            LockDataFolder(engine);
            OpenLog(engine);
            ApplySettings(engine);
            if (config.Scale is { } scale) host.UiScaleKnown(scale);
            else if (config.Headless) host.UiScaleKnown(1f);
            PrepareModules(host);
            OpenWindow(engine, host, display);
            host.UiScaleKnown(engine.Screen.UiScale);
            ConnectOrganiser(engine, host, organiserTask, organiserSettings);
            StartModules(host);
            UseTexts(engine, textsTask);
            LoadScene(engine, sceneTask);
            LoadFlow(engine, registry);
            var code = Loop(engine, host.Pacer);
            if (config.Stats) Stats.Print(output);
            return code;
        }
        catch (StartupException e)
        {
            (e.ExitCode == 0 ? output : error).WriteLine(e.Message);
            return e.ExitCode;
        }
        finally
        {
            // A window that never opened: the browser's launch waits for no scale.
            host.UiScaleKnown(1f);
            Shutdown(engine, host, organiserTask, sceneTask);
        }
    }

    private async Task<OrganiserConnection> StartOrganiserAsync(SettingsStore settings)
    {
        var connection = await OrganiserConnection.StartAsync(config.OrganiserUrl, settings).ConfigureAwait(false);
        Stats.Mark("organiser ready");
        // Its first answer costs the organiser its own start-up; the browser's first page should not wait for that.
        if (connection.Embedded is not null && settings.Get(OrganiserConnection.LoginPageKey) is { } login) _ = OrganiserWarmUp.RunAsync(login);
        return connection;
    }

    /// <summary>The scene file is read, parsed and checked on the thread pool; only its build needs the main thread.</summary>
    private Task<PreparedScene> ReadScene(Engine engine)
    {
        var types = engine.Services.Get<ComponentTypes>();
        var read = SceneFile.Reader(engine, config.ScenePath);
        return Task.Run(() =>
        {
            types.Register(typeof(Canvas).Assembly);
            types.Register(typeof(Login_AppManager).Assembly);
            return read();
        });
    }

    /// <summary>The table of the UI's language beside the scene: scenes/texts/en.json. Italian, the keys' language, has none.</summary>
    private string TextsPath => Path.Combine(Path.GetDirectoryName(config.ScenePath)!, "texts", config.Language + ".json");

    private Task<string?> ReadTexts()
    {
        if (config.Language == UiLanguage.Italian) return Task.FromResult<string?>(null);
        var path = TextsPath;
        return Task.Run(() => File.Exists(path) ? File.ReadAllText(path) : null);
    }

    private void UseTexts(Engine engine, Task<string?> read)
    {
        if (config.Language == UiLanguage.Italian) return;
        var path = TextsPath;
        string? json;
        try
        {
            json = read.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The texts {path} cannot be read: {DataFolder.Describe(e)}", e);
        }
        if (json is null)
        {
            engine.Logger.Warning($"No texts for the language '{config.Language}' beside the scene ({path}): the UI stays in Italian");
            return;
        }
        try
        {
            engine.Services.Get<Texts>().Use(config.Language, json, path);
        }
        catch (FormatException e)
        {
            throw new StartupException(e.Message, e);
        }
        engine.Logger.Info($"UI language: {config.Language}");
    }

    /// <summary>One program per data folder: two would overwrite each other's preferences and profile.</summary>
    private void LockDataFolder(Engine engine)
    {
        try
        {
            var folder = config.DataDir ?? engine.Application.PersistentDataPath;
            if (!DataFolderLock.TryAcquire(folder, out folderLock))
            {
                // A user who starts the app again wants the open window; a flow or a headless run wants a folder of its own.
                if (!config.Headless && config.FlowPath is null && WindowSummons.Send(Path.GetFullPath(folder), TimeSpan.FromSeconds(3)))
                    throw new StartupException(0, "Expora is already open: its window was brought to the front.");
                throw new StartupException(DataFolderLock.InUseMessage(folder));
            }
            engine.Application.PersistentDataPath = folderLock.Folder;
        }
        catch (DataFolderException e)
        {
            throw new StartupException(e.Message, e);
        }
    }

    private void OpenLog(Engine engine)
    {
        engine.Logger.AddSink(memory);
        engine.Logger.AddSink(new QuietConsoleSink(config.Verbose));
        var path = config.LogFile ?? Path.Combine(engine.Application.PersistentDataPath, "logs", "expora.log");
        try
        {
            logFile = new FileLogSink(path, $"{PlayerCommand.ProductName} {PlayerCommand.Version} started", keptByProgram: config.LogFile is null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The log file {Path.GetFullPath(path)} cannot be written: {DataFolder.Describe(e)}", e);
        }
        engine.Logger.AddSink(logFile);
        // Said once the log can take it.
        if (folderLock?.SetAsideNote is { } lockNote) engine.Logger.Warning(lockNote);
        if (logFile.SetAsideNote is { } logNote) engine.Logger.Warning(logNote);
    }

    private void ApplySettings(Engine engine)
    {
        foreach (var (k, v) in config.Settings) engine.Settings.Set(k, v);
    }

    private void OpenWindow(Engine engine, PlayerHost host, Task<string?>? display)
    {
        if (config.Headless)
        {
            var s = config.Scale ?? 1f;
            engine.Screen.UiScale = s;
            engine.Screen.Width = (int)MathF.Round(405 * s);
            engine.Screen.Height = (int)MathF.Round(720 * s);
        }
        else
        {
            if (display!.GetAwaiter().GetResult() is { } why)
                throw new StartupException($"No display to open the window on: {why}. Run with --headless, or under a virtual display (xvfb-run -a ./run ...).");
            var font = config.FontPath is { } f ? (f, f) : FontCache.FindDefault()
                ?? throw new StartupException("No font found: install fonts-dejavu-core (sudo apt-get install -y fonts-dejavu-core) or pass --font FILE");
            try
            {
                window = new RaylibWindow(engine, host, config.Scale, font);
            }
            catch (InvalidOperationException e)
            {
                throw new StartupException(e.Message, e);
            }
            Stats.Mark("window open");
            var shown = window;
            summons = WindowSummons.Listen(engine.Application.PersistentDataPath, () =>
            {
                engine.MainThread.Post(shown.BringToFront);
                host.Pacer.Wake();
            }, engine.Logger);
        }
        engine.AddSystem(new FocusNavigator());
        engine.AddSystem(new EventSystem());
        if (window is not null) engine.AddSystem(window);
    }

    /// <summary>The organiser started alongside the window; its settings join the engine's.</summary>
    private void ConnectOrganiser(Engine engine, PlayerHost host, Task<OrganiserConnection> task, SettingsStore organiserSettings)
    {
        try
        {
            organiser = task.GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            throw new StartupException(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new StartupException(1, e.Message, e);
        }
        foreach (var (k, v) in organiserSettings.All) engine.Settings.Set(k, v);
        host.Organiser = organiser.Embedded;
    }

    /// <summary>What modules start now (a browser) runs alongside the window; from here on they are stopped at the end.</summary>
    private void PrepareModules(PlayerHost host)
    {
        foreach (var m in modules)
        {
            m.Prepare(host);
            started.Add(m);
        }
    }

    private void StartModules(PlayerHost host)
    {
        foreach (var m in modules) m.Start(host);
    }

    private void LoadScene(Engine engine, Task<PreparedScene> read)
    {
        try
        {
            SceneFile.Load(engine, read.GetAwaiter().GetResult());
        }
        catch (SceneFileException e)
        {
            throw new StartupException(e.Message, e);
        }
        engine.Logger.Info($"Scene {Path.GetFileName(config.ScenePath)} loaded");
        Stats.Mark("scene loaded");
    }

    private void LoadFlow(Engine engine, FlowStepRegistry registry)
    {
        if (config.FlowPath is not { } flowPath) return;
        var context = new FlowContext(engine, memory, window is null ? null : p => { window.RequestScreenshot(p); return null; });
        try
        {
            flow = FlowRunner.Load(flowPath, registry, context, output, error);
        }
        catch (FlowFormatException e)
        {
            throw new StartupException(e.Message, e);
        }
    }

    /// <summary>Closes what the steps opened, in reverse, whichever way the run ended.</summary>
    private void Shutdown(Engine engine, PlayerHost host, Task<OrganiserConnection> organiserTask, Task<PreparedScene> sceneTask)
    {
        // A scene read but never loaded (start-up stopped before): its JSON goes back to the pool.
        sceneTask.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        // What the modules started (a browser) ends first, while the scene is still loaded.
        for (var i = started.Count - 1; i >= 0; i--)
        {
            try { started[i].Stop(host); }
            catch (Exception e) { engine.Logger.Exception(e); }
        }
        try
        {
            // A run that stopped before it waited for the organiser still ends the one that started.
            (organiser ?? (organiserTask.Wait(TimeSpan.FromSeconds(30)) && organiserTask.IsCompletedSuccessfully ? organiserTask.Result : null))?.Dispose();
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException or ArgumentException or IOException)
        {
            // It never started: nothing to end.
        }
        // Scene teardown and the preferences' last save happen while the folder is still ours.
        summons?.Dispose();
        engine.Dispose();
        window?.Dispose();
        logFile?.Dispose();
        if (logFile?.Failure is { } failure) error.WriteLine($"Some log lines could not be written to {logFile.Path}: {failure}");
        folderLock?.Dispose();
    }

    private int Loop(Engine engine, FramePacer pacer)
    {
        var pace = Stopwatch.StartNew();
        var last = pace.Elapsed.TotalSeconds;
        long frames = 0;
        if (window is not null) window.IgnoreUserInput = flow is not null;
        // In the window the loop runs a frame only when something needs one and sleeps between;
        // headless, a flow and a frame count step at a steady 60 a second (they count frames).
        var onDemand = window is not null && flow is null && config.Frames is null;
        pacer.Redraw = engine.Redraw;
        engine.Redraw.OnRaised(window is null ? pacer.Ring : () =>
        {
            pacer.Ring();
            window.Ring();
        });
        var slept = false;
        // Made once: the loop allocates nothing per frame.
        Func<bool> workWaiting = () => engine.Redraw.Pending || engine.MainThread.Pending > 0;
        while (true)
        {
            if (window is not null)
            {
                if (window.CloseRequested) break;
                window.Poll();
            }
            if (engine.Application.QuitRequested) break;
            var now = pace.Elapsed.TotalSeconds;
            var gap = now - last;
            last = now;
            if (frames == config.Frames - 1 && config.Screenshot is { } shot) window?.RequestScreenshot(shot);

            var cpu = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            if (frames == 0) engine.Step((float)FrameSeconds);
            // The clock moves on by the whole sleep, so timed waits come when they are due.
            else if (slept) engine.StepAfterSleep((float)gap);
            else engine.Step((float)Math.Clamp(gap, 0, 0.25));
            Stats.Frame(Stopwatch.GetElapsedTime(cpu).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
            frames++;

            if (flow?.Tick() is { } result) return result;
            if (config.Frames is { } n && frames >= n)
            {
                flow?.Abandon($"the program stopped after --frames {n}");
                return flow?.Result ?? 0;
            }
            slept = false;
            // A frame that drew is followed by one more at the pace: what changed may go on changing.
            var drew = window?.DrewLastFrame ?? false;
            if (onDemand && !drew && !engine.Application.QuitRequested && engine.SecondsUntilNextFrame() is var wait and > 0)
            {
                slept = window!.Sleep(wait, workWaiting);
                if (slept) continue;
            }
            pacer.WaitForNextFrame();
            if (window is not null && !drew) window.PollEvents();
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

