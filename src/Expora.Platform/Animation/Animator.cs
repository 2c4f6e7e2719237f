namespace Expora.Platform;

/// <summary>
/// A small state-machine animator: named bool and trigger parameters, layers of states with a
/// clip length, and transitions on the parameters, advanced once per frame by game time.
/// </summary>
public sealed class Animator : ScriptBehaviour
{
    public List<AnimatorLayer> layers = [];

    /// <summary>Names of the bool parameters the scene declares (all start false).</summary>
    public List<string> boolParameters = [];

    /// <summary>Names of the trigger parameters the scene declares.</summary>
    public List<string> triggerParameters = [];

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return bools.TryGetValue(name, out var value) && value;
    }

    /// <summary>Sets a bool parameter; one that the scene did not declare is added.</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        bools[name] = value;
        // The next frame may take a transition on it.
        Changed();
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (triggers.Add(name)) Changed();
    }

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        triggers.Remove(name);
    }

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public int LayerCount => layers.Count;

    /// <summary>The current state of a layer; a layer without states reads as an empty state of length 0.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layerIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layerIndex, layers.Count);
        var layer = layers[layerIndex];
        EnsureEntered(layer);
        if (layer.Current < 0) return new AnimatorStateInfo("", 0f, 0f, false);
        var state = layer.states[layer.Current];
        var normalized = state.length > 0 ? layer.Time / state.length : 1f;
        if (!state.loop) normalized = MathF.Min(normalized, 1f);
        return new AnimatorStateInfo(state.name, state.length, normalized, state.loop);
    }

    /// <summary>Jumps a layer to a state by name, from its start.</summary>
    public void Play(string stateName, int layerIndex = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layerIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layerIndex, layers.Count);
        var layer = layers[layerIndex];
        var index = IndexOfState(layer, stateName);
        if (index < 0) throw new ArgumentException($"Layer '{layer.name}' has no state '{stateName}'.", nameof(stateName));
        layer.Current = index;
        layer.Time = 0f;
        Changed();
    }

    protected internal override void Awake()
    {
        foreach (var name in boolParameters) bools.TryAdd(name, false);
        foreach (var layer in layers)
        {
            foreach (var state in layer.states)
            {
                for (var i = 0; i < state.curves.Count; i++)
                    state.curves[i].Bind(this, $"Animator on '{Name}', layer '{layer.name}', state '{state.name}', curves[{i}]");
            }
        }
    }

    protected internal override void Update()
    {
        Advance(Time.DeltaTime);
        WantFrameAtStateEnds();
    }

    // A state's end may take a transition (on exit time) although its curves, if any, change
    // nothing before it: a frame is wanted then, however still the screen is meanwhile.
    private void WantFrameAtStateEnds()
    {
        var clock = SceneObject.Engine.Time;
        if (clock.TimeScale <= 0) return;
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.Current < 0) continue;
            var left = layer.states[layer.Current].length - layer.Time;
            if (left > 0) SceneObject.Engine.Redraw.RequestAt(clock.UnscaledTime + left / clock.TimeScale);
        }
    }

    /// <summary>One frame of playback: time moves on, then at most one transition per layer is taken.</summary>
    internal void Advance(float seconds)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            EnsureEntered(layer);
            if (layer.Current < 0) continue;
            layer.Time += seconds;
            TryTransition(layer);
            Apply(layer);
        }
    }

    // The current state's curves at its time: a looping state starts its curves over with each play.
    private static void Apply(AnimatorLayer layer)
    {
        var state = layer.states[layer.Current];
        var curves = state.curves;
        if (curves.Count == 0) return;
        var t = state.loop && state.length > 0 ? layer.Time % state.length : layer.Time;
        for (var i = 0; i < curves.Count; i++) curves[i].Setter?.Invoke(curves[i].Evaluate(t));
    }

    // A loop rather than FindIndex with a lambda: a frame that takes a transition allocates nothing.
    private static int IndexOfState(AnimatorLayer layer, string name)
    {
        var states = layer.states;
        for (var i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private static void EnsureEntered(AnimatorLayer layer)
    {
        if (layer.Current < 0 && layer.states.Count > 0) layer.Current = 0;
    }

    private void TryTransition(AnimatorLayer layer)
    {
        var state = layer.states[layer.Current];
        foreach (var t in layer.transitions)
        {
            if (t.from.Length != 0 && !string.Equals(t.from, state.name, StringComparison.Ordinal)) continue;
            if (t.from.Length == 0 && string.Equals(t.to, state.name, StringComparison.Ordinal)) continue;
            if (t.hasExitTime && layer.Time < state.length) continue;
            if (!ConditionsHold(t)) continue;
            var target = IndexOfState(layer, t.to);
            if (target < 0) continue;
            foreach (var c in t.conditions)
            {
                if (c.mode == AnimatorConditionMode.If) triggers.Remove(c.parameter);
            }
            layer.Current = target;
            layer.Time = 0f;
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            var on = GetBool(c.parameter) || triggers.Contains(c.parameter);
            if (c.mode == AnimatorConditionMode.If ? !on : on) return false;
        }
        return true;
    }
}
