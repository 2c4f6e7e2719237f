namespace Expora.Platform;

/// <summary>What a layer plays: its current state, the clip length and how far it got (1 = one full play).</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
