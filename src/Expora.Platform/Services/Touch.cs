using System.Numerics;

namespace Expora.Platform;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen this frame; positions in screen pixels, y up from the bottom.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
