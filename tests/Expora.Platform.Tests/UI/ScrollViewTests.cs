using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

/// <summary>
/// A column that fits a 400-pixel window with a 64-unit header and footer, and between them a
/// screen's scroll view whose content keeps the layout it has at the reference height (720).
/// </summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly List<string> clicks = [];
    private readonly ScrollView view;

    public ScrollViewTests()
    {
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        canvas.ScaleMode = CanvasScaleMode.Column;
        canvas.FitWindowHeight = true;
        ui.Engine.Screen.Height = 400;
        Button("Header", 0, 336, 405, 64);
        var content = new SceneObject("Content", rect: true);
        content.Transform.SetParent(ui.Canvas.Transform, keepWorld: false);
        ((RectTransform)content.Transform).Stretch(0, 64, 0, 64);
        view = content.AddComponent<ScrollView>();
        // In the content's own space, 592 units tall: one button at its top, one at its bottom.
        Button("Top", 0, 542, 405, 50, content);
        Button("Bottom", 0, 0, 405, 50, content);
        Button("Footer", 0, 0, 405, 64);
        ui.Frame();
    }

    public void Dispose() => ui.Dispose();

    private void Button(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        ui.Button(name, x, y, w, h, parent).onClick.AddListener(() => clicks.Add(name));

    [Fact]
    public void The_content_scrolls_between_the_header_and_footer_and_is_cut_to_its_view()
    {
        Assert.Equal(320, view.MaxScroll, 1);
        ui.Pointer.Tap(200, 320);
        ui.Pointer.Tap(200, 90);
        Assert.Equal(["Top"], clicks);

        // The wheel over the content scrolls it; over the header it does nothing.
        ui.Engine.Input.ReportPointer(new Vector2(200, 380), false);
        ui.Engine.Input.ReportWheel(-1);
        ui.Frame();
        Assert.Equal(0, view.Scroll);
        ui.Engine.Input.ReportPointer(new Vector2(200, 200), false);
        ui.Engine.Input.ReportWheel(-1);
        ui.Frame();
        Assert.Equal(48, view.Scroll, 1);

        // "Top" now reaches under the header, drawn before it: the part there is cut away, so
        // the header takes the tap; the footer and header never move.
        ui.Pointer.Tap(200, 350);
        ui.Pointer.Tap(200, 30);
        Assert.Equal(["Top", "Header", "Footer"], clicks);

        ui.Pointer.Key(KeyCode.PageDown);
        ui.Pointer.Key(KeyCode.PageDown);
        Assert.Equal(320, view.Scroll, 1);
        ui.Pointer.Tap(200, 90);
        Assert.Equal("Bottom", clicks[^1]);
    }

    [Fact]
    public void Shown_again_it_starts_at_its_top_and_a_tall_window_leaves_nothing_to_scroll()
    {
        Assert.True(view.ScrollBy(200));
        view.SceneObject.SetActive(false);
        view.SceneObject.SetActive(true);
        Assert.Equal(0, view.Scroll);

        Assert.True(view.ScrollBy(200));
        ui.Engine.Screen.Height = 720;
        ui.Frame();
        Assert.Equal((0f, 0f), (view.MaxScroll, view.Scroll));
        Assert.False(view.ScrollBy(50));
    }
}
