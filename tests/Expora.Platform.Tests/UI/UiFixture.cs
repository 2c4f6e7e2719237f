using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

/// <summary>An engine with one 405 x 720 canvas (one unit = one pixel) and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public Engine Engine { get; } = new();
    public EventSystem Events { get; } = new();
    public SceneObject Canvas { get; }

    public UiFixture()
    {
        Engine.AddSystem(Events);
        Canvas = new SceneObject("Canvas", rect: true);
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>A child rectangle at x, y (lower-left, canvas units) of the given size.</summary>
    public SceneObject Rect(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent((parent ?? Canvas).Transform, keepWorld: false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    public Button Button(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = Rect(name, x, y, w, h, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public void Frame() => Engine.Step(1f / 60);

    /// <summary>A tap: down in one frame, up in the next.</summary>
    public void Tap(float x, float y)
    {
        Engine.Input.ReportPointer(new Vector2(x, y), true);
        Frame();
        Engine.Input.ReportPointer(new Vector2(x, y), false);
        Frame();
    }

    public void Key(KeyCode key)
    {
        Engine.Input.ReportKey(key, true);
        Frame();
        Engine.Input.ReportKey(key, false);
        Frame();
    }

    public void Dispose() => Engine.Dispose();
}
