/*
 * Implements the web view backend contract under the name "chromium", holding the engine passed to
 * the constructor, which CreatePage reads for its exception text.
 */
namespace Expora.Platform.Web;

/// <summary>Web views on the program's one headless Chromium.</summary>
public sealed class ChromiumWebBackend : IWebViewBackend
{
    /// <summary>
    /// Not released by Dispose, so the engine's lifetime stays with whoever passed it in.
    /// </summary>
    private readonly Engine engine;

    public ChromiumWebBackend(Engine engine) => this.engine = engine;

    public string Name => "chromium";

    public IWebPage CreatePage(IWebPageEvents events) => throw new NotSupportedException("Chromium backend is not ready yet: " + engine.GetHashCode());

    public void ClearCookies() { }

    public void Tick() { }

    public void Dispose() { }
}
