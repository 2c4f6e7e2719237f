/*
 * Supplies the component types that scene tests attach to objects and then inspect. ProbePanel
 * pairs fields holding recognisable defaults with handlers that append to one static Journal, so
 * calls on several panels land in a single ordered list, and ProbeButton raises an event such
 * handlers can listen to. Others fail when built or checked, or pull in such a component through
 * RequireComponent, so the failure comes from a component the scene object did not ask for itself.
 */
using System.Numerics;

namespace Expora.Platform.Tests;

// Components with a field of every kind a scene file sets, and ones whose construction fails.

public enum Mood { Calm, Busy, Angry }

public sealed class Settings
{
    public string label = "";
    public int count;
}

public sealed class ProbePanel : ScriptBehaviour
{
    public float speed = 2.5f;
    public int count;
    public string title = "default title";
    public bool flag;
    public Mood mood;
    public Color tint = Color.White;
    public Vector2 offset;
    public Vector3 place;
    public int[] numbers = [];
    public List<string> words = [];
    public SceneObject? targetGo;
    public Transform? targetTransform;
    public ProbePanel? other;
    public ProbeButton? homeBtn;
    public SceneObject? prefab;
    public Settings? settings;
    public SceneEvent onBack = new();
    public SceneEvent<string> onText = new();
    [SerializeField] private int hidden = 7;
    public int Hidden => hidden;
    public readonly int fixedValue = 1;
    /// <summary>
    /// Static, so it outlives a scene and is shared between panels. While it is null the handlers
    /// record nothing, so a test must assign a list before it loads or clicks anything.
    /// </summary>
    public static List<string>? Journal { get; set; }

    public void Back() => Journal?.Add("back:" + Name);
    public void Say(string text) => Journal?.Add("say:" + text);
    public void Times(int n) => Journal?.Add("times:" + n);
    public void Show(SceneObject go) => Journal?.Add("show:" + go.Name);
    /// <summary>
    /// Records the title as it stands when Awake runs: "default title" in the entry means the
    /// scene's value had not been applied yet.
    /// </summary>
    protected internal override void Awake() => Journal?.Add($"awake:{Name}:{title}");
}

public sealed class ProbeButton : Behaviour
{
    public SceneEvent onClick = new();
    public void Press() => onClick.Invoke();
}

public sealed class FailingCtor : Component
{
    public FailingCtor() => throw new FormatException("bad default");
}

[RequireComponent(typeof(FailingCtor))]
public sealed class NeedsFailing : Component
{
}

/// <summary>Cannot run without its target: a scene that leaves it unset fails to load.</summary>
public sealed class NeedsTarget : Component, ISceneChecked
{
    public SceneObject? targetGo;

    public SceneFieldProblem? CheckScene() => targetGo is null ? new(nameof(targetGo), "the target is not set") : null;
}

[RequireComponent(typeof(NeedsTarget))]
public sealed class BringsNeedsTarget : Component
{
}

[RequireComponent(typeof(ProbeButton))]
public sealed class NeedsProbeButton : Component
{
}
