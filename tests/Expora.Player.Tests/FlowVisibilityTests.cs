using Expora.Platform;
using Expora.Platform.UI;
using Expora.Player.Flows;

namespace Expora.Player.Tests;

/// <summary>What a flow calls visible agrees with what covers an element for the pointer: a card, a page drawn above it.</summary>
public sealed class FlowVisibilityTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly SimulatedWebBackend web = new();

    public FlowVisibilityTests() => WebViewBackends.Use(ui.Engine, web);

    public void Dispose() => ui.Dispose();

    [Fact]
    public void An_element_under_an_opaque_card_or_a_shown_page_is_neither_visible_nor_tapped()
    {
        var button = ui.Button("Programma", 0, 100, 405, 50);
        var label = ui.Rect("Text", 0, 0, 405, 50, button.SceneObject).AddComponent<Label>();
        label.Text = "Programma";
        var flow = new FlowContext(ui.Engine, new MemoryLogSink(), null);
        var middle = new System.Numerics.Vector2(200, 125);
        ui.Frame();
        Assert.True(flow.IsVisible(label.SceneObject));
        Assert.Same(button, flow.TappableAt(middle));

        // The badge's card, drawn after the button, over it.
        var card = ui.Rect("Badge", 0, 80, 405, 200);
        card.AddComponent<Image>();
        Assert.False(flow.IsVisible(label.SceneObject));
        Assert.DoesNotContain(flow.VisibleTexts(), e => e.Label == label);
        Assert.Null(flow.TappableAt(middle));
        card.SetActive(false);
        Assert.True(flow.IsVisible(label.SceneObject));

        // A page drawn after it covers it once it shows one, and no longer once it goes.
        web.AddPage("http://site.test/");
        var view = ui.Rect("Page", 0, 0, 405, 720).AddComponent<WebView>();
        view.LoadUrl("http://site.test/");
        view.Show(false, WebViewTransitionEdge.None, 0);
        for (var i = 0; i < 10 && !view.HasLoadedPage; i++) ui.Frame();
        Assert.False(flow.IsVisible(label.SceneObject));
        Assert.Null(flow.TappableAt(middle));
        view.Hide(false, WebViewTransitionEdge.None, 0);
        ui.Frames(2);
        Assert.True(flow.IsVisible(label.SceneObject));
    }
}
