using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>What happened to the pointer, as an overlay receives it.</summary>
public enum OverlayPointerKind
{
    Down = 0,
    Up = 1,
    Move = 2,
    Wheel = 3,
}

/// <summary>
/// One pointer event for an overlay. <see cref="Position"/> is in screen pixels, y up from the
/// bottom (as <see cref="Touch"/>); <see cref="Local"/> is the same point relative to the
/// overlay's <see cref="IScreenOverlay.ScreenRect"/>, y down from its top-left corner, which is
/// what a page or a texture wants.
/// </summary>
public readonly record struct OverlayPointerEvent(OverlayPointerKind Kind, Vector2 Position, Vector2 Local, float WheelDelta);

/// <summary>
/// Something drawn above all UI (a visible web view). The event system asks the registered
/// overlays first: a visible overlay under the pointer takes the pointer, and the topmost
/// visible overlay takes typed keys and text, so the UI below gets neither.
/// Called on the main thread in the frame's input phase.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Drawn this frame and taking input.</summary>
    bool IsVisibleOverlay { get; }

    /// <summary>The area it covers, in screen pixels, lower-left corner and size, y up.</summary>
    Rect ScreenRect { get; }

    /// <summary>Higher lies above lower; equal orders go by registration, later above.</summary>
    int OverlayOrder { get; }

    /// <summary>
    /// A pointer event inside <see cref="ScreenRect"/> (and the up after a down it took, wherever
    /// it happens).
    /// </summary>
    void HandlePointer(in OverlayPointerEvent pointer);

    /// <summary>A key went down or up while this is the topmost visible overlay.</summary>
    void HandleKey(KeyCode key, bool isDown);

    /// <summary>Text typed while this is the topmost visible overlay.</summary>
    void HandleText(string text);
}

/// <summary>The overlays of one engine. Registering twice is harmless; destroyed owners should unregister.</summary>
public sealed class ScreenOverlays : IEngineService<ScreenOverlays>
{
    private readonly List<IScreenOverlay> items = [];

    private ScreenOverlays()
    {
    }

    static ScreenOverlays IEngineService<ScreenOverlays>.Create(Engine engine) => new();

    public void Register(IScreenOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!items.Contains(overlay)) items.Add(overlay);
    }

    public void Unregister(IScreenOverlay overlay) => items.Remove(overlay);

    public int Count => items.Count;

    /// <summary>In registration order; use <see cref="TopmostAt"/> for hit testing.</summary>
    public IScreenOverlay this[int index] => items[index];

    /// <summary>The topmost visible overlay containing the point (screen pixels, y up), if any.</summary>
    public IScreenOverlay? TopmostAt(Vector2 position)
    {
        IScreenOverlay? best = null;
        for (var i = 0; i < items.Count; i++)
        {
            var o = items[i];
            if (!o.IsVisibleOverlay || !o.ScreenRect.Contains(position)) continue;
            if (best is null || o.OverlayOrder >= best.OverlayOrder) best = o;
        }
        return best;
    }

    /// <summary>The topmost visible overlay, if any: it takes the keyboard.</summary>
    public IScreenOverlay? TopmostVisible()
    {
        IScreenOverlay? best = null;
        for (var i = 0; i < items.Count; i++)
        {
            var o = items[i];
            if (!o.IsVisibleOverlay) continue;
            if (best is null || o.OverlayOrder >= best.OverlayOrder) best = o;
        }
        return best;
    }

    /// <summary>True when a visible overlay covers the point.</summary>
    public bool Covers(Vector2 position) => TopmostAt(position) is not null;
}
