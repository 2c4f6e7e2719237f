using System.Numerics;
using Expora.Platform;

/// <summary>The nearest scene object of a list, optionally within a range and a view cone around the forward direction.</summary>
public static class TargetingExtensions
{
    public const float FLOAT_MaxSearchRange = 1e12f;

    // The searches start here, so a candidate this far or farther is never chosen.
    private const float StartNearest = 1e10f;

    /// <summary>The nearest candidate (ties keep the lower index; <paramref name="go"/> itself counts), or null.</summary>
    public static SceneObject? FindNearestUnit_List(this SceneObject go, SceneObject[] goList) =>
        Search(go, float.PositiveInfinity, float.PositiveInfinity, goList);

    /// <summary>The nearest candidate at most <paramref name="targetRange"/> away, or null.</summary>
    public static SceneObject? FindNearestUnit_ListRange(this SceneObject go, float targetRange, SceneObject[] goList) =>
        Search(go, targetRange, float.PositiveInfinity, goList);

    /// <summary>The nearest candidate at most <paramref name="frustumAngle"/> degrees (a half-angle) off the forward direction, or null.</summary>
    public static SceneObject? FindNearestUnit_ListView(this SceneObject go, float frustumAngle, SceneObject[] goList) =>
        Search(go, float.PositiveInfinity, frustumAngle, goList);

    /// <summary>The nearest candidate within both the range and the view cone (half-angle in degrees), or null.</summary>
    public static SceneObject? FindNearestUnit_ListRangeView(this SceneObject go, float targetRange, float frustumAngle, SceneObject[] goList) =>
        Search(go, targetRange, frustumAngle, goList);

    // An infinite range or angle stands for "no such test": every finite distance and angle passes it.
    private static SceneObject? Search(SceneObject go, float targetRange, float frustumAngle, SceneObject[] goList)
    {
        var transform = go.Transform;
        var origin = transform.Position;
        var forward = transform.Forward;
        ArgumentNullException.ThrowIfNull(goList);
        if (goList.Length == 0) return null;
        var nearest = StartNearest;
        var chosen = -1;
        var testAngle = !float.IsPositiveInfinity(frustumAngle);
        for (var i = 0; i < goList.Length; i++)
        {
            var offset = goList[i].Transform.Position - origin;
            var d = offset.Length();
            if (d > targetRange) continue;
            if (testAngle && Angle(offset, forward) > frustumAngle) continue;
            if (d < nearest)
            {
                chosen = i;
                nearest = d;
            }
        }
        return chosen < 0 ? null : goList[chosen];
    }

    /// <summary>The unsigned angle in degrees between two vectors; 0 when either has no length.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        // Double precision so that exactly 90 or 45 degrees off comes out exact.
        var lengths = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15) return 0f;
        var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }
}
