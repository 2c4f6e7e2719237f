using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.Behaviours;

/// <summary>An app test engine with the program's UI systems, one 405 x 720 canvas and frames of exact length.</summary>
public abstract class BehaviourTestBase : AppTestBase
{
    protected BehaviourTestBase()
    {
        Ui = new UiEngine(Engine, Frame);
        Engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
        Engine.Services.Get<ComponentTypes>().Register(typeof(ButtonCooldown).Assembly);
    }

    protected UiEngine Ui { get; }
    protected SceneObject Canvas => Ui.Canvas;

    /// <summary>The repository's scenes folder.</summary>
    protected static string ScenesFolder => RepoRoot.Combine("scenes");

    protected void Step(float seconds, int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.Step(seconds);
    }

    /// <summary>A rectangle on the canvas at x, y (lower-left) of the given size.</summary>
    protected SceneObject Rect(string name, float x, float y, float w = 100, float h = 40, SceneObject? parent = null) => Ui.Rect(name, x, y, w, h, parent);

    /// <summary>Pointer down in one frame and up in the next, of <paramref name="seconds"/> each.</summary>
    protected void Tap(SceneObject target, float seconds) => Ui.Pointer.Tap(target, seconds);

    protected IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}

/// <summary>Runs a check inside each frame's per-frame pass, after input and before the end of the frame.</summary>
public sealed class FrameProbe : ScriptBehaviour
{
    public Action? during;

    protected override void Update() => during?.Invoke();
}
