using System.Numerics;

namespace Expora.Platform;

/// <summary>Input of the engine running on this thread, as it stands in the current frame.</summary>
public static class Input
{
    private static InputState State => Engine.Current.Input;

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The back key went down this frame (escape on desktop, the system back key on a phone).</summary>
    public static bool BackPressed => State.GetKeyDown(KeyCode.Escape);

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerDown => State.PointerDown;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerUp => State.PointerUp;
    public static float WheelDelta => State.WheelDelta;
    public static string TypedText => State.TypedText;

    public static DeviceOrientation DeviceOrientation => State.DeviceOrientation;
}
