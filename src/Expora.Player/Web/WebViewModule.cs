using System.Runtime.InteropServices;
using Expora.Platform;
using Expora.Platform.Chromium;
using Expora.Player.Flows;

namespace Expora.Player.Web;

/// <summary>Web views in the program: the --chromium option, the flow steps, drawing above the UI and the browser's end.</summary>
internal sealed class WebViewModule : IPlayerModule
{
    private WebViewLayer? layer;
    private Task? launching;
    private readonly List<PosixSignalRegistration> signals = [];
    private int signalled;

    public int Order => 10;

    public void DefineOptions(PlayerOptionSet options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.AddSetting("--chromium", ChromiumLocator.SettingKey, "The Chromium that runs web views (default: chromium-headless-shell on the PATH, else chromium)", "PATH");
    }

    public void DefineFlowSteps(FlowStepRegistry steps) => WebFlowSteps.Register(steps);

    /// <summary>
    /// A scene with web views gets its browser launched now, alongside the window, the organiser
    /// and the scene, instead of when the first page is asked for: the launch is the longest step
    /// before the login page shows. The pages' backend then finds it running (or starting), with
    /// its first page open. The look at the scene file and the search for the browser run off the
    /// main thread too.
    /// </summary>
    public void Prepare(PlayerHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Before any browser can start, so a signal during start-up still ends it through the quit.
        QuitOnSignals(host.Engine);
        var engine = host.Engine;
        var scene = host.Config.ScenePath;
        var setting = engine.Settings.Get(ChromiumLocator.SettingKey);
        var searchPath = Environment.GetEnvironmentVariable("PATH");
        var dataFolder = engine.Application.PersistentDataPath;
        var system = engine.Services.Get<WebViewSystem>();
        var language = UiLanguage.Of(engine.Settings);
        var scale = host.UiScale;
        launching = Task.Run(async () =>
        {
            if (!NamesWebViews(scene) || !ChromiumLocator.TryFind(setting, searchPath, out var exe, out _)) return;
            var launch = new ChromiumLaunch(exe, dataFolder,
                (level, message) => system.Log(level, level >= WebViewLogLevel.Critical ? LogLevel.Error : LogLevel.Info, message))
            {
                Language = language,
                DeviceScale = await scale.ConfigureAwait(false),
            };
            _ = ChromiumBrowser.GetAsync(() => launch).ContinueWith(
                t => host.Milestone(t.Exception is null ? "browser started" : "browser did not start"),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        });
    }

    /// <summary>Whether the scene file declares a web view (a missing or unreadable file is the scene loader's to report).</summary>
    internal static bool NamesWebViews(string scenePath)
    {
        try
        {
            return File.ReadAllText(scenePath).Contains("\"WebView\"", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Start(PlayerHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The program's web views run on Chromium; the backend starts no browser until a page is needed.
        var backend = new ChromiumWebBackend(host.Engine);
        var opened = 0;
        backend.PageOpened += () =>
        {
            if (Interlocked.Exchange(ref opened, 1) != 0) return;
            host.Milestone("first web page opened");
            // Before the page draws: the start's garbage never shows on the login screen.
            StartupGarbage.StartIsOver();
        };
        WebViewBackends.Use(host.Engine, backend);
        if (host.Headless) return;
        layer = new WebViewLayer(host.Pacer);
        host.AddDrawLayer(layer);
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the program through its own quit, so modules stop and the browser
    /// goes with it (the embedded organiser leaves these signals to the program); a second
    /// signal ends it at once.
    /// </summary>
    private void QuitOnSignals(Engine engine)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
        {
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref signalled) > 1) return;
                context.Cancel = true;
                engine.MainThread.Post(engine.Application.Quit);
            }));
        }
    }

    public void Stop(PlayerHost host)
    {
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        layer?.Dispose();
        layer = null;
        // A launch still being decided on would otherwise start a browser after the shutdown.
        launching?.Wait(TimeSpan.FromSeconds(10));
        ChromiumBrowser.Shutdown();
    }
}
