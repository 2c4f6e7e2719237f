using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>
/// Scrolls a column canvas that is taller than the window: the wheel over it, a drag on it (once
/// the pointer has moved a little, so a tap stays a tap), and the page and arrow keys while no
/// field or web page has the keyboard.
/// </summary>
internal sealed class ColumnScroll
{
    private const float WheelStep = 48f;
    private const float KeyStep = 48f;
    private const float DragStartPixels = 10f;

    private Canvas? dragged;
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
        if (dragged is not null && EngineObject.IsLive(dragged))
        {
            if (!dragging && Vector2.Distance(p, start) > DragStartPixels * MathF.Max(1f, dragged.ScaleFactor)) dragging = true;
            // The content follows the finger: up (y grows) shows what lies further down.
            if (dragging) dragged.ScrollBy((p.Y - last.Y) / dragged.ScaleFactor);
            last = p;
            taken = dragging;
            if (!input.PointerHeld) dragged = null;
        }
        if (!keyboardTaken && FirstColumn(engine) is { } column)
        {
            var page = column.RectTransform.RootSpace.Y * 0.9f;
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
    private static Canvas? ColumnAt(Engine engine, Vector2 point)
    {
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
}
