using Expora.Platform;

namespace Expora.Player.Rendering;

/// <summary>
/// Paints web views for the UI renderer, each where its object stands in the UI tree, like an
/// image whose picture is the page: what comes after it is drawn above it.
/// </summary>
internal interface IWebViewPainter
{
    /// <summary>The area a drawn view paints with opaque pixels this frame (screen pixels, y up); false when it paints none.</summary>
    bool OpaqueArea(Engine engine, WebView view, out Rect area);

    /// <summary>Paints a drawn view now, between what comes before it in the tree and what comes after.</summary>
    void Paint(Engine engine, WebView view);
}
