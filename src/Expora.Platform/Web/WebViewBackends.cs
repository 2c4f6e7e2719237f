using Expora.Platform.Web;

namespace Expora.Platform;

/// <summary>
/// Chooses what drives an engine's web views. Without a choice the first web view that needs a
/// page gets real Chromium; tests pick the simulated backend before any web view acts.
/// </summary>
public static class WebViewBackends
{
    /// <summary>Makes <paramref name="backend"/> serve every web view of <paramref name="engine"/>; the engine disposes it on shutdown.</summary>
    public static void Use(Engine engine, IWebViewBackend backend)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(backend);
        WebViewSystem.For(engine).UseBackend(backend);
    }

    /// <summary>The backend of <paramref name="engine"/>, created (Chromium) on first use.</summary>
    public static IWebViewBackend Get(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return WebViewSystem.For(engine).Backend;
    }

    /// <summary>How a default backend is made; the program may replace it before the first web view loads.</summary>
    public static Func<Engine, IWebViewBackend> DefaultFactory { get; set; } = engine => new ChromiumWebBackend(engine);
}
