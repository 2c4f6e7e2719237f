namespace Expora.Platform;

/// <summary>
/// Chooses what drives an engine's web views. The program picks real Chromium at start-up;
/// tests pick the simulated backend. The choice is made before any web view has a page.
/// </summary>
public static class WebViewBackends
{
    /// <summary>Makes <paramref name="backend"/> serve every web view of <paramref name="engine"/>; the engine disposes it on shutdown.</summary>
    public static void Use(Engine engine, IWebViewBackend backend)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(backend);
        engine.Services.Get<WebViewSystem>().UseBackend(backend);
    }

    /// <summary>The backend of <paramref name="engine"/>; fails when none was chosen.</summary>
    public static IWebViewBackend Get(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Get<WebViewSystem>().Backend;
    }
}
