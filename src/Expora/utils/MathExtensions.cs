/*
 * Each overload reduces its arguments to two positions, read from the transform where needed, and
 * returns their Vector3.Distance, so swapping the two ends gives the same result.
 */
using System.Numerics;
using Expora.Platform;

/// <summary>Straight-line distances in world units.</summary>
public static class MathExtensions
{
    /// <summary>
    /// Both objects must be non-null, as their transforms are read without a test.
    /// </summary>
    public static float DistanceTo(this SceneObject go, SceneObject otherGO) =>
        Vector3.Distance(go.Transform.Position, otherGO.Transform.Position);

    public static float DistanceTo(this SceneObject go, Vector3 pos) => Vector3.Distance(go.Transform.Position, pos);

    /// <summary>
    /// From (0, 0, 0) to (3, 4, 0) gives 5, the square root of 9 + 16.
    /// </summary>
    public static float DistanceTo(this Vector3 start, Vector3 dest) => Vector3.Distance(start, dest);

    public static float DistanceTo(this Transform start, Transform dest) => Vector3.Distance(start.Position, dest.Position);
}
