using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>What happened to the pointer, as a surface receives it.</summary>
public enum SurfacePointerKind
{
    Down = 0,
    Up = 1,
    Move = 2,
    Wheel = 3,
}

/// <summary>
/// One pointer event for a surface. <see cref="Position"/> is in screen pixels, y up from the
/// bottom (as <see cref="Touch"/>); <see cref="Local"/> is the same point relative to the
/// surface's <see cref="IInputSurface.ScreenRect"/>, y down from its top-left corner, which is
/// what a page or a texture wants.
/// </summary>
public readonly record struct SurfacePointerEvent(SurfacePointerKind Kind, Vector2 Position, Vector2 Local, float WheelDelta);

/// <summary>
/// A UI component that handles the pointer and keys itself (a web view's page): it stands in the
/// UI tree like an image, so what comes after it is drawn above it and takes the pointer there.
/// The event system gives it a press that lands on it (and that press's moves and release), and
/// the keys while it is the topmost surface the user can see.
/// Called on the main thread in the frame's input phase.
/// </summary>
public interface IInputSurface
{
    /// <summary>Drawn this frame and taking input.</summary>
    bool TakesInput { get; }

    /// <summary>The area it covers, in screen pixels, lower-left corner and size, y up.</summary>
    Rect ScreenRect { get; }

    /// <summary>A pointer event over it (and the moves and release of a press it took, wherever they happen).</summary>
    void HandlePointer(in SurfacePointerEvent pointer);

    /// <summary>A key went down or up while this surface has the keyboard.</summary>
    void HandleKey(KeyCode key, bool isDown);

    /// <summary>Text typed while this surface has the keyboard.</summary>
    void HandleText(string text);
}
