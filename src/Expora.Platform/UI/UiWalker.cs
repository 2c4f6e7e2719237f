using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>One active UI object as the walk reaches it, with what its canvas and groups make of it.</summary>
public readonly struct UiNode
{
    internal UiNode(SceneObject obj, Canvas canvas, float alpha, bool interactable, bool blocksRaycasts, in Rect clip)
    {
        Object = obj;
        Canvas = canvas;
        Alpha = alpha;
        Interactable = interactable;
        BlocksRaycasts = blocksRaycasts;
        Clip = clip;
    }

    public SceneObject Object { get; }

    /// <summary>The nearest canvas at or above the object.</summary>
    public Canvas Canvas { get; }

    /// <summary>Product of the enclosing canvas groups' alphas.</summary>
    public float Alpha { get; }

    /// <summary>No enclosing group forbids interaction.</summary>
    public bool Interactable { get; }

    /// <summary>No enclosing group lets the pointer pass through.</summary>
    public bool BlocksRaycasts { get; }

    /// <summary>Where the object may show and take the pointer, in screen pixels (y up): the views of the scroll views it lies in.</summary>
    public Rect Clip { get; }

    /// <summary>Whether a scroll view cuts the object at all.</summary>
    public bool IsClipped => Clip != UiWalker.NoClip;
}

/// <summary>Receives the UI objects in drawing order.</summary>
public interface IUiVisitor
{
    void Visit(in UiNode node);
}

/// <summary>
/// Walks every active object under an enabled canvas, depth first in hierarchy order, scene by
/// scene: the order things are drawn in, so a later object lies above an earlier one. Allocates
/// nothing, so the renderer and the event system can walk every frame.
/// </summary>
public static class UiWalker
{
    public static void Walk<TVisitor>(Engine engine, ref TVisitor visitor) where TVisitor : IUiVisitor
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) WalkObject(roots[r], null, 1f, true, true, NoClip, ref visitor);
        }
    }

    /// <summary>The clip of an object no scroll view cuts.</summary>
    public static readonly Rect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private static void WalkObject<TVisitor>(SceneObject obj, Canvas? canvas, float alpha, bool interactable, bool blocks, Rect clip, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        var scrolls = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when c.Enabled && !c.IsDestroyed:
                    canvas ??= c;
                    break;
                case ScrollView v when v.Enabled && !v.IsDestroyed:
                    scrolls = true;
                    break;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        interactable = g.Interactable;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        interactable &= g.Interactable;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
            }
        }
        if (canvas is not null) visitor.Visit(new UiNode(obj, canvas, alpha, interactable, blocks, clip));
        if (scrolls && canvas is not null) clip = Intersect(clip, ScreenRect(obj, canvas));
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) WalkObject(t.GetChild(i).SceneObject, canvas, alpha, interactable, blocks, clip, ref visitor);
    }

    /// <summary>The overlap of two rectangles (empty, at the first's corner, when they do not meet).</summary>
    public static Rect Intersect(in Rect a, in Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(a.X, a.Y, 0, 0);
    }

    /// <summary>Where an object may show, in screen pixels: cut by the views of the scroll views above it.</summary>
    public static Rect ClipOf(SceneObject obj, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var clip = NoClip;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollView>() is { Enabled: true }) clip = Intersect(clip, ScreenRect(t.SceneObject, canvas));
        }
        return clip;
    }

    /// <summary>Lays out every canvas for the screen.</summary>
    public static void RefreshCanvases(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) RefreshUnder(roots[r], engine.Screen);
        }
    }

    private static void RefreshUnder(SceneObject obj, ScreenState screen)
    {
        if (!obj.ActiveInHierarchy) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            // A nested canvas shares its parent's scale.
            canvas.Refresh(screen);
            return;
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) RefreshUnder(t.GetChild(i).SceneObject, screen);
    }

    /// <summary>The rectangle of an object on screen, in pixels, y up (its rect, or its collider's area).</summary>
    public static Rect ScreenRect(SceneObject obj, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(canvas);
        if (obj.Transform is RectTransform rt) return canvas.ToScreen(rt.WorldRect);
        if (obj.GetComponent<Collider>() is { } c) return canvas.ToScreen(c.WorldArea);
        var p = obj.Transform.Position;
        return canvas.ToScreen(new Rect(p.X, p.Y, 0, 0));
    }

    /// <summary>The centre of an object's rectangle on screen.</summary>
    public static Vector2 ScreenCenter(SceneObject obj, Canvas canvas) => ScreenRect(obj, canvas).Center;
}
