using Expora.Platform;
using Expora.Platform.Web;
using Expora.Player.Flows;

namespace Expora.Player.Web;

/// <summary>Web views in the program: the --chromium option, the flow steps, drawing above the UI and the browser's end.</summary>
internal sealed class WebViewModule : IPlayerModule
{
    private WebViewLayer? layer;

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
        if (host.Headless) return;
        layer = new WebViewLayer();
        host.AddDrawLayer(layer);
    }

    public void Stop(PlayerHost host)
    {
        layer?.Dispose();
        layer = null;
        ChromiumBrowser.Shutdown();
    }
}
