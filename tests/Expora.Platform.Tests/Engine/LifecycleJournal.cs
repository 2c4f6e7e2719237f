namespace Expora.Platform.Tests;

/// <summary>
/// The hooks every <see cref="Recorder"/> of one engine received, in order, and the labels the
/// recorders go by. Kept in the engine, so engines side by side keep apart.
/// </summary>
internal sealed class LifecycleJournal : IEngineService<LifecycleJournal>
{
    private readonly List<(SceneObject Object, string Label, Action<Recorder, string>? After)> waiting = [];

    private LifecycleJournal()
    {
    }

    static LifecycleJournal IEngineService<LifecycleJournal>.Create(Engine engine) => new();

    public static LifecycleJournal Of(Engine engine) => engine.Services.Get<LifecycleJournal>();

    /// <summary>"label.Hook" for each hook, and whatever a scenario adds between them.</summary>
    public List<string> Entries { get; } = [];

    /// <summary>
    /// Adds a recorder that goes by <paramref name="label"/> from its very first hook, even when
    /// that hook runs inside the add (an active object), and runs <paramref name="after"/> after each.
    /// </summary>
    public Recorder Add(SceneObject obj, string label, Action<Recorder, string>? after = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        waiting.Add((obj, label, after));
        var recorder = obj.AddComponent<Recorder>();
        // A detached or inactive object ran no hook yet: the label is taken here instead.
        recorder.TakeLabel();
        return recorder;
    }

    /// <summary>The label waiting for a recorder on <paramref name="obj"/>, first asked first served.</summary>
    internal bool TryTake(SceneObject obj, out string label, out Action<Recorder, string>? after)
    {
        var i = waiting.FindIndex(w => ReferenceEquals(w.Object, obj));
        (label, after) = i >= 0 ? (waiting[i].Label, waiting[i].After) : ("", null);
        if (i < 0) return false;
        waiting.RemoveAt(i);
        return true;
    }
}
