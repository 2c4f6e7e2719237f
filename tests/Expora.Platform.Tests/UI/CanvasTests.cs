/*
 * Checks how a Canvas turns window size and UI scale into a scale factor, a position and a scroll
 * range, and how pointer and key input follow that mapping. UiEngine supplies an engine with one
 * canvas, helpers that add objects, and a simulated pointer. Tests change the screen or the scale
 * mode, run a frame where the layout must be brought up to date, then compare screen rectangles,
 * scroll offsets and click counts. The last test walks the tree instead, to check group alpha and
 * visiting order.
 */
using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly UiEngine ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// At 810 by 1440 the 405 by 720 reference fits twice, so the factor is 2 and the root stays
    /// 405 by 720 units. The third row doubles the UI scale without effect, because this mode looks
    /// only at the screen size.
    /// </summary>
    [Theory]
    [InlineData(405, 720, 1f, 1f)]
    [InlineData(810, 1440, 1f, 2f)]
    [InlineData(405, 720, 2f, 1f)]
    public void Scale_fits_the_reference_to_the_screen(int w, int h, float uiScale, float expected)
    {
        ui.Engine.Screen.Width = w;
        ui.Engine.Screen.Height = h;
        ui.Engine.Screen.UiScale = uiScale;
        ui.Frame();
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(w, h) / expected, ((RectTransform)ui.Canvas.Transform).RootSpace);
    }

    [Fact]
    public void Constant_pixel_size_uses_the_ui_scale_and_pointer_follows()
    {
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        ui.Engine.Screen.UiScale = 2;
        var clicked = 0;
        ui.Button("B", 0, 0, 50, 50).onClick.AddListener(() => clicked++);
        ui.Pointer.Tap(90, 90); // 45, 45 in canvas units
        // 110 pixels are 55 units at scale 2, past the button's edge at 50.
        ui.Pointer.Tap(110, 110); // outside
        Assert.Equal(1, clicked);
        Assert.Equal(new Rect(0, 0, 100, 100), UiWalker.ScreenRect(ui.Canvas.Transform.GetChild(0).SceneObject, canvas));
    }

    /// <summary>
    /// In a window 1000 wide, the 405-unit column leaves (1000 - 405) / 2 = 297.5 on the left,
    /// which the comparison rounds to 298. At UI scale 2 it is 810 pixels wide, leaving (1620 -
    /// 810) / 2 = 405. A window 400 high hides 720 - 400 = 320, the scroll range.
    /// </summary>
    [Theory]
    [InlineData(405, 720, 1f, 1f, 0f, 0f)]      // the phone's own size: the column fills the window
    [InlineData(1000, 1000, 1f, 1f, 298f, 0f)]  // wider and taller: same size, centred, taller column
    [InlineData(405, 400, 1f, 1f, 0f, 320f)]    // shorter: the column keeps 720 units and scrolls
    [InlineData(1620, 1440, 2f, 2f, 405f, 0f)]  // a dense display: twice the pixels, still centred
    [InlineData(300, 720, 1f, 300f / 405, 0f, 0f)]   // narrower: scaled down so nothing is cut off
    public void A_column_keeps_its_physical_size_centred_and_scrolls_when_the_window_is_short(int w, int h, float uiScale, float scale, float left, float maxScroll)
    {
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        canvas.ScaleMode = CanvasScaleMode.Column;
        ui.Engine.Screen.Width = w;
        ui.Engine.Screen.Height = h;
        ui.Engine.Screen.UiScale = uiScale;
        ui.Frame();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var column = canvas.ToScreen(canvas.RectTransform.WorldRect);
        Assert.Equal(left, column.X, 0);
        Assert.Equal(405 * scale, column.Width, 1);
        // The column never ends above the window's bottom edge: at width 300 it would be only
        // about 533 pixels high, so it is stretched to the window's 720.
        Assert.Equal(MathF.Max(720 * scale, h), column.Height, 1);
        Assert.Equal(h, column.YMax, 1); // top at the window's top
        Assert.Equal(maxScroll, canvas.MaxScroll, 1);
        // Far more than any range here, so it also tests the clamp; the result says whether the
        // column moved, which is false when there is nothing to scroll.
        Assert.Equal(maxScroll > 0, canvas.ScrollBy(10_000));
        ui.Frame();
        Assert.Equal(0, canvas.ToScreen(canvas.RectTransform.WorldRect).Y, 1); // scrolled to its bottom
    }

    [Fact]
    public void A_short_window_scrolls_with_the_wheel_a_drag_and_the_page_keys_and_a_drag_is_no_tap()
    {
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        canvas.ScaleMode = CanvasScaleMode.Column;
        ui.Engine.Screen.Height = 400;
        var clicks = 0;
        ui.Button("Big", 0, 0, 405, 720).onClick.AddListener(() => clicks++);
        ui.Frame();
        Assert.Equal(320, canvas.MaxScroll, 1);

        ui.Pointer.Wheel(new Vector2(200, 200), -1);
        Assert.Equal(48, canvas.Scroll, 1);

        // The second Down, with the pointer still held, acts as the move. Y grows upwards, so
        // going from 200 to 300 pulls the content up by 100 and takes the scroll from 48 to 148.
        ui.Pointer.Down(new Vector2(200, 200));
        ui.Pointer.Down(new Vector2(200, 300));
        ui.Pointer.Up(new Vector2(200, 300));
        Assert.Equal(148, canvas.Scroll, 1);
        Assert.Equal(0, clicks);

        // Stops at the end of the range, 320; the Up key then goes back 48, the same step as one
        // wheel notch, to 272.
        ui.Pointer.Key(KeyCode.PageDown);
        Assert.Equal(320, canvas.Scroll, 1);
        ui.Pointer.Key(KeyCode.Up);
        Assert.Equal(272, canvas.Scroll, 1);
        ui.Pointer.Tap(200, 200);
        Assert.Equal(1, clicks);
    }

    // A second column above the app's (a side bar's canvas) spans the window too: the wheel and a
    // drag scroll the one whose content is under the pointer, the app's where the other is empty.
    [Fact]
    public void The_wheel_scrolls_the_column_whose_content_is_under_the_pointer()
    {
        var app = ui.Canvas.GetComponent<Canvas>()!;
        app.ScaleMode = CanvasScaleMode.Column;
        ui.Button("Big", 0, 0, 405, 720);
        var sideGo = new SceneObject("Side", rect: true);
        var side = sideGo.AddComponent<Canvas>();
        side.ScaleMode = CanvasScaleMode.Column;
        ui.Button("Panel", 300, 0, 105, 720, sideGo);
        ui.Engine.Screen.Height = 400;
        ui.Frame();

        ui.Pointer.Wheel(new Vector2(100, 200), -1);
        Assert.Equal((48f, 0f), (app.Scroll, side.Scroll));

        // Big also lies under x = 350, but Panel covers 300 to 405 on the upper canvas and wins.
        // At x = 100 the side column is empty, so the wheel went to the app's.
        ui.Pointer.Wheel(new Vector2(350, 200), -1);
        Assert.Equal((48f, 48f), (app.Scroll, side.Scroll));
    }

    private struct AlphaVisitor : IUiVisitor
    {
        /// <summary>
        /// Has no default, so it must be set before the walk; Visit would fail on a null list.
        /// </summary>
        public List<(string, float)> Seen;
        public void Visit(in UiNode node) => Seen.Add((node.Object.Name, node.Alpha));
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_inactive_branches_are_skipped()
    {
        var outer = ui.Rect("Outer", 0, 0, 10, 10);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Rect("Inner", 0, 0, 10, 10, outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var reset = ui.Rect("Reset", 0, 0, 10, 10, inner);
        var g = reset.AddComponent<CanvasGroup>();
        g.IgnoreParentGroups = true;
        ui.Rect("Hidden", 0, 0, 10, 10, outer).SetActive(false);
        var v = new AlphaVisitor { Seen = [] };
        UiWalker.Walk(ui.Engine, ref v);
        // Parents come before their children. Inner gets 0.5 * 0.5 = 0.25, Reset ignores the
        // groups above it and is back at 1, and the inactive Hidden is absent.
        Assert.Equal([("Canvas", 1f), ("Outer", 0.5f), ("Inner", 0.25f), ("Reset", 1f)], v.Seen);
    }
}
