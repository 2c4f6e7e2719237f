using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Testing;

/// <summary>
/// An engine with the UI's systems as the program runs them (the focus navigator, then the event
/// system), one 405 x 720 canvas (one unit = one pixel, origin lower-left), builders of
/// rectangles and buttons on it, and a <see cref="PointerDriver"/>.
/// </summary>
public sealed class UiEngine : IDisposable
{
    private readonly bool ownsEngine;

    /// <summary>A new engine of its own, disposed with this.</summary>
    public UiEngine(float frameSeconds = 1f / 60) : this(new Engine(), frameSeconds) => ownsEngine = true;

    /// <summary>The UI systems and a canvas on <paramref name="engine"/>, which its maker disposes.</summary>
    public UiEngine(Engine engine, float frameSeconds = 1f / 60)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        // Before the event system: Tab, and Enter on a focused button, are the navigator's.
        engine.AddSystem(Navigator);
        engine.AddSystem(Events);
        Canvas = new SceneObject("Canvas", rect: true);
        Canvas.AddComponent<Canvas>();
        Pointer = new PointerDriver(engine, frameSeconds);
    }

    public Engine Engine { get; }
    public FocusNavigator Navigator { get; } = new();
    public EventSystem Events { get; } = new();
    public SceneObject Canvas { get; }
    public PointerDriver Pointer { get; }

    /// <summary>A child rectangle at x, y (lower-left, canvas units) of the given size.</summary>
    public SceneObject Rect(string name, float x, float y, float w = 100, float h = 40, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent((parent ?? Canvas).Transform, keepWorld: false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    /// <summary>A rectangle with an image (so it catches the pointer) and a button.</summary>
    public Button Button(string name, float x, float y, float w = 100, float h = 40, SceneObject? parent = null)
    {
        var obj = Rect(name, x, y, w, h, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>One frame of the driver's length.</summary>
    public void Frame() => Engine.Step(Pointer.FrameSeconds);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Dispose()
    {
        if (ownsEngine) Engine.Dispose();
    }
}
