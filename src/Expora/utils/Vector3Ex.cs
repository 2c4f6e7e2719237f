/*
 * Chains single-axis clamps, each copying the vector with one component passed through
 * MathEx.ClampOne, so the caller's vector stays unchanged and only the returned one is clamped.
 */
using System.Numerics;

namespace BrixUtils;

/// <summary>Clamps of chosen vector components; below min a component becomes min, else above max it becomes max.</summary>
public static class Vector3Ex
{
    /// <summary>
    /// Limits components, not length, so direction can change: (5, 1, 0) with 0 and 2 gives (2, 1,
    /// 0).
    /// </summary>
    public static Vector3 ClampXYZ(this Vector3 v, float min, float max) => ClampZ(ClampY(ClampX(v, min, max), min, max), min, max);

    public static Vector3 ClampX(this Vector3 v, float min, float max) => v with { X = MathEx.ClampOne(v.X, min, max) };

    public static Vector3 ClampY(this Vector3 v, float min, float max) => v with { Y = MathEx.ClampOne(v.Y, min, max) };

    public static Vector3 ClampZ(this Vector3 v, float min, float max) => v with { Z = MathEx.ClampOne(v.Z, min, max) };

    public static Vector3 ClampXY(this Vector3 v, float min, float max) => ClampY(ClampX(v, min, max), min, max);

    /// <summary>
    /// Y passes through: (5, 9, -1) with 0 and 2 gives (2, 9, 0).
    /// </summary>
    public static Vector3 ClampXZ(this Vector3 v, float min, float max) => ClampZ(ClampX(v, min, max), min, max);

    public static Vector3 ClampYZ(this Vector3 v, float min, float max) => ClampZ(ClampY(v, min, max), min, max);
}
