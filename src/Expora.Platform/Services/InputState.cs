using System.Numerics;

namespace Expora.Platform;

/// <summary>
/// Input of one engine. The player (or a test) reports raw events at any time; the frame's input
/// phase turns them into this frame's down, held and up states, so every component of one frame
/// sees the same input.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[(int)KeyCode.Count];
    private readonly bool[] down = new bool[(int)KeyCode.Count];
    private readonly bool[] up = new bool[(int)KeyCode.Count];
    // The modifiers held as each key went down in this frame.
    private readonly byte[] downWith = new byte[(int)KeyCode.Count];
    private readonly Queue<(KeyCode Key, bool Down)> keyEvents = new();
    private readonly List<Touch> touches = new(4);
    private readonly List<Touch> pendingTouches = new(4);
    private readonly System.Text.StringBuilder pendingText = new();
    private bool pointerHeldRaw;
    private bool pointerDownRaw;
    private bool pointerUpRaw;
    private float pendingWheel;

    // ---- raw reports ----

    public void ReportKey(KeyCode key, bool isDown)
    {
        lock (keyEvents) keyEvents.Enqueue((key, isDown));
    }

    /// <summary>Text typed since the last frame, one or more characters.</summary>
    public void ReportText(string text)
    {
        lock (pendingText) pendingText.Append(text);
    }

    public void ReportPointer(Vector2 position, bool buttonHeld)
    {
        PendingPointer = position;
        if (buttonHeld && !pointerHeldRaw) pointerDownRaw = true;
        if (!buttonHeld && pointerHeldRaw) pointerUpRaw = true;
        pointerHeldRaw = buttonHeld;
    }

    public void ReportWheel(float delta) => pendingWheel += delta;

    public void ReportTouch(Touch touch)
    {
        lock (pendingTouches) pendingTouches.Add(touch);
    }

    public void ReportOrientation(DeviceOrientation orientation) => DeviceOrientation = orientation;

    private Vector2 PendingPointer { get; set; }

    // ---- the frame's state ----

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        var changed = false;
        lock (keyEvents)
        {
            while (keyEvents.Count > 0)
            {
                var (key, isDown) = keyEvents.Dequeue();
                var i = (int)key;
                if (i <= 0 || i >= held.Length) continue;
                changed = true;
                if (isDown && !held[i])
                {
                    down[i] = true;
                    downWith[i] = HeldModifiers();
                }
                if (!isDown && held[i]) up[i] = true;
                held[i] = isDown;
            }
        }
        KeysChanged = changed;
        lock (pendingText)
        {
            TypedText = pendingText.Length == 0 ? "" : pendingText.ToString();
            pendingText.Clear();
        }
        touches.Clear();
        lock (pendingTouches)
        {
            touches.AddRange(pendingTouches);
            pendingTouches.Clear();
        }
        PointerPosition = PendingPointer;
        PointerDown = pointerDownRaw;
        PointerUp = pointerUpRaw;
        PointerHeld = pointerHeldRaw;
        pointerDownRaw = pointerUpRaw = false;
        WheelDelta = pendingWheel;
        pendingWheel = 0;
    }

    public bool GetKeyDown(KeyCode key) => down[(int)key];
    public bool GetKey(KeyCode key) => held[(int)key];
    public bool GetKeyUp(KeyCode key) => up[(int)key];

    /// <summary>
    /// Ctrl (Shift, Alt) was held when <paramref name="key"/> went down in this frame, in the order
    /// the keys came: a chord typed faster than a frame (all of it between two polls, or the
    /// modifier let go in the frame its key came) keeps its modifier. For a key that did not go
    /// down in this frame, whether the modifier is held now.
    /// </summary>
    public bool ControlAt(KeyCode key) => At(key, ControlBit);
    public bool ShiftAt(KeyCode key) => At(key, ShiftBit);
    public bool AltAt(KeyCode key) => At(key, AltBit);

    /// <summary>A Ctrl (Shift) key is held now.</summary>
    public bool ControlHeld => (HeldModifiers() & ControlBit) != 0;
    public bool ShiftHeld => (HeldModifiers() & ShiftBit) != 0;

    private const byte ShiftBit = 1, ControlBit = 2, AltBit = 4;

    private bool At(KeyCode key, byte bit) => ((down[(int)key] ? downWith[(int)key] : HeldModifiers()) & bit) != 0;

    private byte HeldModifiers() => (byte)(
        (held[(int)KeyCode.LeftShift] || held[(int)KeyCode.RightShift] ? ShiftBit : 0)
        | (held[(int)KeyCode.LeftControl] || held[(int)KeyCode.RightControl] ? ControlBit : 0)
        | (held[(int)KeyCode.LeftAlt] || held[(int)KeyCode.RightAlt] ? AltBit : 0));

    /// <summary>A key went down or up in this frame.</summary>
    public bool KeysChanged { get; private set; }

    /// <summary>Text typed in this frame ("" when none).</summary>
    public string TypedText { get; private set; } = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public float WheelDelta { get; private set; }

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public DeviceOrientation DeviceOrientation { get; private set; } = DeviceOrientation.Portrait;

    /// <summary>The platform clipboard; the player plugs the window's in.</summary>
    public Func<string>? ClipboardReader { get; set; }

    /// <summary>Puts text on the platform clipboard; the player plugs the window's in.</summary>
    public Action<string>? ClipboardWriter { get; set; }
}
