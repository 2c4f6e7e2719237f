namespace Expora.Platform;

/// <summary>A state graph: its states (the first is the entry state) and transitions.</summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public List<AnimatorState> states = [];
    public List<AnimatorTransition> transitions = [];

    // Playback, owned by the animator.
    internal int Current = -1;
    internal float Time;
}
