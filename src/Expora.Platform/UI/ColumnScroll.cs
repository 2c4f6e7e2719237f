using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>Something the user scrolls: a column canvas taller than the window, or a screen's scroll view.</summary>
internal interface IScrollable
{
    /// <summary>Screen pixels per canvas unit.</summary>
    float ScaleFactor { get; }

    /// <summary>The height it shows, in canvas units (a page of the page keys).</summary>
    float ViewHeight { get; }

    bool ScrollBy(float units);
}

/// <summary>
/// Scrolls a screen's scroll view, or a column canvas that is taller than the window: the wheel
/// over it, a drag on it (once the pointer has moved a little, so a tap stays a tap), and the page
/// and arrow keys while no field or web page has the keyboard.
/// </summary>
internal sealed class ColumnScroll
{
    private const float WheelStep = 48f;
    private const float KeyStep = 48f;
    private const float DragStartPixels = 10f;

    private IScrollable? dragged;
    private Vector2 start;
    private Vector2 last;
    private bool dragging;

    /// <summary>
    /// The wheel over a column scrolls it first, also over a web page in it (a page cut by a short
    /// window is reached that way); true when it moved, else the wheel is the page's.
    /// </summary>
    public static bool TryWheel(Engine engine, Vector2 point, float delta) =>
        delta != 0 && ColumnAt(engine, point) is { } c && c.ScrollBy(-delta * WheelStep);

    /// <summary>One frame; true when a drag has the pointer (a button pressed under it must not click).</summary>
    public bool Update(Engine engine, InputState input, bool surfaceUnderPointer, bool pointerTaken, bool keyboardTaken)
    {
        var p = input.PointerPosition;
        if (input.PointerDown)
        {
            dragged = surfaceUnderPointer || pointerTaken ? null : ColumnAt(engine, p);
            start = last = p;
            dragging = false;
        }
        var taken = false;
        if (dragged is EngineObject live && EngineObject.IsLive(live))
        {
            if (!dragging && Vector2.Distance(p, start) > DragStartPixels * MathF.Max(1f, dragged.ScaleFactor)) dragging = true;
            // The content follows the finger: up (y grows) shows what lies further down.
            if (dragging) dragged.ScrollBy((p.Y - last.Y) / dragged.ScaleFactor);
            last = p;
            taken = dragging;
            if (!input.PointerHeld) dragged = null;
        }
        if (!keyboardTaken && (ShownScrollView(engine) ?? (IScrollable?)FirstColumn(engine)) is { } column)
        {
            var page = column.ViewHeight * 0.9f;
            if (input.GetKeyDown(KeyCode.PageDown)) column.ScrollBy(page);
            if (input.GetKeyDown(KeyCode.PageUp)) column.ScrollBy(-page);
            if (input.GetKeyDown(KeyCode.Down)) column.ScrollBy(KeyStep);
            if (input.GetKeyDown(KeyCode.Up)) column.ScrollBy(-KeyStep);
        }
        return taken;
    }

    /// <summary>
    /// The column the pointer is over: the one whose content catches the pointer there (a canvas
    /// above the app's, such as a closed side bar's, spans the window but shows nothing where it
    /// is empty), else the first column that spans the point.
    /// </summary>
    private static IScrollable? ColumnAt(Engine engine, Vector2 point)
    {
        var views = new ScrollViewFinder { Point = point, AtPoint = true };
        UiWalker.Walk(engine, ref views);
        if (views.Found is { } view) return view;
        if (EventSystem.Raycast(engine, point).Object is { } hit)
        {
            var root = hit.Transform;
            while (root.Parent is { } parent) root = parent;
            if (Scrollable(root.SceneObject) is { } under && Spans(under, point)) return under;
        }
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                if (Scrollable(roots[r]) is { } c && Spans(c, point)) return c;
            }
        }
        return null;
    }

    private static bool Spans(Canvas c, Vector2 point) => c.ToScreen(c.RectTransform.WorldRect).Contains(point);

    private static Canvas? FirstColumn(Engine engine)
    {
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                if (Scrollable(roots[r]) is { } c) return c;
            }
        }
        return null;
    }

    private static Canvas? Scrollable(SceneObject root) =>
        root.ActiveInHierarchy && root.GetComponent<Canvas>() is { Enabled: true, ScaleMode: CanvasScaleMode.Column, MaxScroll: > 0 } c ? c : null;

    /// <summary>The scroll view the keys scroll: the topmost with more to show whose middle nothing drawn later covers.</summary>
    public static ScrollView? ShownScrollView(Engine engine)
    {
        var views = new ScrollViewFinder();
        UiWalker.Walk(engine, ref views);
        return views.Found;
    }

    /// <summary>
    /// Finds the last scroll view in drawing order with more to show that holds the point (or, for
    /// the keys, its own middle), unless something drawn after it, not inside it, catches the
    /// pointer there (a panel above the screen).
    /// </summary>
    private struct ScrollViewFinder : IUiVisitor
    {
        public Vector2 Point;
        public bool AtPoint;
        public ScrollView? Found;

        public void Visit(in UiNode node)
        {
            if (Found is not null && EventSystem.Catches(node, Point) && !node.Object.Transform.IsChildOf(Found.Transform)) Found = null;
            if (node.Object.GetComponent<ScrollView>() is not { Enabled: true, MaxScroll: > 0 } view) return;
            var rect = UiWalker.Intersect(node.Clip, UiWalker.ScreenRect(node.Object, node.Canvas));
            if (rect.Width <= 0 || rect.Height <= 0) return;
            if (!AtPoint) Point = rect.Center;
            if (rect.Contains(Point)) Found = view;
        }
    }
}
