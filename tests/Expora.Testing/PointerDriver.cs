using System.Numerics;
using Expora.Platform;

namespace Expora.Testing;

/// <summary>
/// The mouse and the keyboard of a test: each press is reported to the engine's input as the
/// window reports it, and frames are stepped between down and up, so the event system, the focus
/// navigator and the web views see the same path a user's click takes. Positions are screen
/// pixels, y up (a canvas of scale 1 puts its units there).
/// </summary>
public sealed class PointerDriver(Engine engine, float frameSeconds = 1f / 60)
{
    /// <summary>The length of each frame the driver steps.</summary>
    public float FrameSeconds { get; set; } = frameSeconds;

    /// <summary>Lets the double-click time pass (in frames of at most a quarter second), so the next tap at the same spot is a gesture of its own.</summary>
    public void Pause()
    {
        for (var waited = 0f; waited <= Platform.UI.EventSystem.DoubleClickSeconds; waited += 0.25f) engine.Step(0.25f);
    }

    /// <summary>A tap: down in one frame, up in the next.</summary>
    public void Tap(Vector2 at) => Tap(at, FrameSeconds);

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>A tap on the middle of <paramref name="target"/>'s rectangle.</summary>
    public void Tap(SceneObject target) => Tap(Centre(target), FrameSeconds);

    /// <summary>A tap on the middle of <paramref name="target"/>, down and up each held for a frame of <paramref name="seconds"/>.</summary>
    public void Tap(SceneObject target, float seconds) => Tap(Centre(target), seconds);

    public void Tap(Vector2 at, float seconds)
    {
        Down(at, seconds);
        Up(at, seconds);
    }

    /// <summary>The button goes down at <paramref name="at"/> (and the pointer moves there) for one frame.</summary>
    public void Down(Vector2 at) => Down(at, FrameSeconds);

    /// <summary>The pointer moves to <paramref name="at"/> with the button held, for one frame.</summary>
    public void DragTo(Vector2 at) => Down(at, FrameSeconds);

    /// <summary>The button comes up at <paramref name="at"/> for one frame.</summary>
    public void Up(Vector2 at) => Up(at, FrameSeconds);

    /// <summary>The pointer rests at <paramref name="at"/>, button up, and the wheel turns <paramref name="delta"/> notches, for one frame.</summary>
    public void Wheel(Vector2 at, float delta)
    {
        engine.Input.ReportPointer(at, false);
        engine.Input.ReportWheel(delta);
        engine.Step(FrameSeconds);
    }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Key(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>A key pressed with <paramref name="modifier"/> held (Shift+Tab, Ctrl+V), all released after.</summary>
    public void Key(KeyCode modifier, KeyCode key)
    {
        engine.Input.ReportKey(modifier, true);
        Key(key);
        KeyUp(modifier);
    }

    public void KeyDown(KeyCode key)
    {
        engine.Input.ReportKey(key, true);
        engine.Step(FrameSeconds);
    }

    public void KeyUp(KeyCode key)
    {
        engine.Input.ReportKey(key, false);
        engine.Step(FrameSeconds);
    }

    /// <summary>Text typed in one frame, as the window hands over the characters of the keys pressed.</summary>
    public void Type(string text)
    {
        engine.Input.ReportText(text);
        engine.Step(FrameSeconds);
    }

    private void Down(Vector2 at, float seconds)
    {
        engine.Input.ReportPointer(at, true);
        engine.Step(seconds);
    }

    private void Up(Vector2 at, float seconds)
    {
        engine.Input.ReportPointer(at, false);
        engine.Step(seconds);
    }

    private static Vector2 Centre(SceneObject target) =>
        (target.Transform as RectTransform ?? throw new ArgumentException($"{target.Name} has no rectangle to tap.", nameof(target))).WorldRect.Center;
}
