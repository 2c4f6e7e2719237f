using Expora.Platform;
using Expora.Player.Web;

namespace Expora.Player.Tests;

/// <summary>What a web view hides of the UI beneath it: only what it paints itself.</summary>
public sealed class WebViewCoverTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly SimulatedWebBackend web = new();

    public WebViewCoverTests() => WebViewBackends.Use(ui.Engine, web);

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_page_whose_first_picture_has_landed_but_is_not_on_its_texture_hides_nothing_beneath_it()
    {
        web.AddPage("http://site.test/");
        var view = ui.Rect("Page", 0, 0, 405, 720).AddComponent<WebView>();
        view.LoadUrl("http://site.test/");
        view.Show(false, WebViewTransitionEdge.None, 0);
        for (var i = 0; i < 10 && !view.HasLoadedPage; i++) ui.Frame();
        Assert.True(view.HasLoadedPage);
        // Landed, still being decoded: nothing of it is painted yet, so the header and all beneath must be.
        SimulatedWebBackend.PageOf(view).LatestFrame = new WebFrame([0xFF, 0xD8, 0xFF], 1, 405, 720);
        using var layer = new WebViewLayer();
        Assert.False(layer.OpaqueArea(ui.Engine, view, out _));
    }
}
