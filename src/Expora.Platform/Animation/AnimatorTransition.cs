namespace Expora.Platform;

/// <summary>How a transition tests one parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true, or the trigger is set.</summary>
    If = 0,
    /// <summary>The bool parameter is false.</summary>
    IfNot = 1,
}

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
}

/// <summary>A move from one state (or from any state, with an empty <see cref="from"/>) to another when all conditions hold.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>The source state's name; empty for any state.</summary>
    public string from = "";

    public string to = "";

    public List<AnimatorCondition> conditions = [];

    /// <summary>Taken only once the source state has played to its end (normalized time 1).</summary>
    public bool hasExitTime;
}
