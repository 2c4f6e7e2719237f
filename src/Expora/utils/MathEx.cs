using System.Numerics;

/// <summary>Rounding to a step, and component-wise clamps and absolute values of vectors.</summary>
public static class MathEx
{
    /// <summary>round(f / multiply) × multiply; an exact half goes to the even neighbour. No guard for a zero step.</summary>
    public static float Round(this float f, float multiply) => MathF.Round(f / multiply, MidpointRounding.ToEven) * multiply;

    public static float RoundOff(this float i, float multiply) => Round(i, multiply);

    /// <summary>floor(f / multiply) × multiply.</summary>
    public static float Floor(this float f, float multiply) => MathF.Floor(f / multiply) * multiply;

    public static float FloorOff(this float i, float multiply) => Floor(i, multiply);

    /// <summary>ceil(f / multiply) × multiply.</summary>
    public static float Ceil(this float f, float multiply) => MathF.Ceiling(f / multiply) * multiply;

    public static float CeilOff(this float i, float multiply) => Ceil(i, multiply);

    public static Vector3 Round(this Vector3 v, float multiply) => new(Round(v.X, multiply), Round(v.Y, multiply), Round(v.Z, multiply));

    public static Vector3 Floor(this Vector3 v, float multiply) => new(Floor(v.X, multiply), Floor(v.Y, multiply), Floor(v.Z, multiply));

    public static Vector3 Ceil(this Vector3 v, float multiply) => new(Ceil(v.X, multiply), Ceil(v.Y, multiply), Ceil(v.Z, multiply));

    /// <summary>Each component clamped: below its min it becomes min, else above its max it becomes max.</summary>
    public static Vector2 Clamp(this Vector2 v, Vector2 min, Vector2 max) =>
        new(ClampOne(v.X, min.X, max.X), ClampOne(v.Y, min.Y, max.Y));

    /// <summary>Each component clamped: below its min it becomes min, else above its max it becomes max.</summary>
    public static Vector3 Clamp(this Vector3 v, Vector3 min, Vector3 max) =>
        new(ClampOne(v.X, min.X, max.X), ClampOne(v.Y, min.Y, max.Y), ClampOne(v.Z, min.Z, max.Z));

    public static Vector2 Abs(this Vector2 v) => Vector2.Abs(v);

    public static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);

    // Not Math.Clamp: it throws when min > max, and Vector3.Clamp lets max win over min.
    internal static float ClampOne(float c, float lo, float hi) => c < lo ? lo : c > hi ? hi : c;
}
