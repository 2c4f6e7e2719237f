namespace Expora.Platform;

/// <summary>One state of an animator layer: a clip of a given length in seconds.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Seconds of one play of the state's clip.</summary>
    public float length = 1f;

    /// <summary>A looping state keeps playing; its normalized time goes past 1.</summary>
    public bool loop;

    /// <summary>The properties this state drives while it plays.</summary>
    public List<AnimatorCurve> curves = [];
}
