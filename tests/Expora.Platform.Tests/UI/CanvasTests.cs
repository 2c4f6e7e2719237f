using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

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
        ui.Tap(90, 90); // 45, 45 in canvas units
        ui.Tap(110, 110); // outside
        Assert.Equal(1, clicked);
        Assert.Equal(new Rect(0, 0, 100, 100), UiWalker.ScreenRect(ui.Canvas.Transform.GetChild(0).SceneObject, canvas));
    }

    private struct AlphaVisitor : IUiVisitor
    {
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
        Assert.Equal([("Canvas", 1f), ("Outer", 0.5f), ("Inner", 0.25f), ("Reset", 1f)], v.Seen);
    }
}
