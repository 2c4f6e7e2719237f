using System.Runtime.InteropServices;
using Expora.Platform;
using Expora.Platform.Chromium;
using Expora.Player.Flows;

namespace Expora.Player.Web;

/// <summary>Web views in the program: the --chromium option, the flow steps, drawing above the UI and the browser's end.</summary>
internal sealed class WebViewModule : IPlayerModule
{
    private WebViewLayer? layer;
    private readonly List<PosixSignalRegistration> signals = [];
    private int signalled;

    public int Order => 10;

    public void DefineOptions(PlayerOptionSet options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.AddSetting("--chromium", ChromiumLocator.SettingKey, "The Chromium that runs web views (default: chromium on the PATH)", "PATH");
    }

    public void DefineFlowSteps(FlowStepRegistry steps) => WebFlowSteps.Register(steps);

    public void Start(PlayerHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The program's web views run on Chromium; the backend starts no browser until a page is needed.
        WebViewBackends.Use(host.Engine, new ChromiumWebBackend(host.Engine));
        QuitOnSignals(host.Engine);
        if (host.Headless) return;
        layer = new WebViewLayer();
        host.AddDrawLayer(layer);
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the program through its own quit, so modules stop and the browser
    /// goes with it. The embedded organiser's web host takes these signals for itself and would
    /// otherwise leave the program running without a browser; a second signal ends it at once.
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
        ChromiumBrowser.Shutdown();
    }
}
