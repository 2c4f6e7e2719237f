namespace Expora.Platform.Tests;

/// <summary>Writes each hook it receives into its engine's <see cref="LifecycleJournal"/>.</summary>
internal sealed class Recorder : ScriptBehaviour
{
    private bool labelTaken;

    /// <summary>The name in the journal; the object's name when empty.</summary>
    public string Label = "";

    /// <summary>Runs after each hook is noted, so a scenario can act from inside a hook.</summary>
    public Action<Recorder, string>? After;

    public LifecycleJournal Journal => LifecycleJournal.Of(SceneObject.Engine);

    /// <summary>Takes the label <see cref="LifecycleJournal.Add"/> left for this object, once.</summary>
    internal void TakeLabel()
    {
        if (labelTaken) return;
        labelTaken = true;
        if (Journal.TryTake(SceneObject, out var label, out var after)) (Label, After) = (label, after);
    }

    private void Note(string hook)
    {
        TakeLabel();
        Journal.Entries.Add($"{(Label.Length > 0 ? Label : Name)}.{hook}");
        After?.Invoke(this, hook);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
