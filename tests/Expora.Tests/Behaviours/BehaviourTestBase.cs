using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.Behaviours;

/// <summary>An app test engine with one 405 x 720 canvas, the UI's event system and frames of exact length.</summary>
public abstract class BehaviourTestBase : AppTestBase
{
    protected BehaviourTestBase()
    {
        Engine.AddSystem(Events);
        Canvas = new SceneObject("Canvas", rect: true);
        Canvas.AddComponent<Canvas>();
        Engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        Engine.Services.Get<ComponentTypes>().Register(typeof(ButtonCooldown).Assembly);
    }

    protected EventSystem Events { get; } = new();
    protected SceneObject Canvas { get; }

    /// <summary>The repository's scenes folder.</summary>
    protected static string ScenesFolder
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Expora.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("repository root not found");
            return Path.Combine(dir, "scenes");
        }
    }

    protected void Step(float seconds, int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.Step(seconds);
    }

    /// <summary>A rectangle on the canvas at x, y (lower-left) of the given size.</summary>
    protected SceneObject Rect(string name, float x, float y, float w = 100, float h = 40, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent((parent ?? Canvas).Transform, keepWorld: false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    /// <summary>Pointer down in one frame and up in the next, of <paramref name="seconds"/> each.</summary>
    protected void Tap(SceneObject target, float seconds)
    {
        var r = ((RectTransform)target.Transform).WorldRect;
        Engine.Input.ReportPointer(r.Center, true);
        Engine.Step(seconds);
        Engine.Input.ReportPointer(r.Center, false);
        Engine.Step(seconds);
    }

    protected IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}

/// <summary>Runs a check inside each frame's per-frame pass, after input and before the end of the frame.</summary>
public sealed class FrameProbe : ScriptBehaviour
{
    public Action? during;

    protected override void Update() => during?.Invoke();
}
