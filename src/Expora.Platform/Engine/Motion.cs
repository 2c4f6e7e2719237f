using System.Numerics;

namespace Expora.Platform;

/// <summary>The engine's smoothed moves: a critically damped spring for positions, a bounded great-circle step for rotations.</summary>
public static class Motion
{
    /// <summary>Shortest smoothing time: at or below it the spring closes on its target within a frame.</summary>
    public const float MinSmoothTime = 0.0001f;

    /// <summary>
    /// One frame of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/> seconds.
    /// <paramref name="velocity"/> carries from frame to frame. It never overshoots the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(smoothTime > MinSmoothTime)) smoothTime = MinSmoothTime;
        if (!(deltaTime > 0)) return current;
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // A close fit of exp(-x) that stays stable for large steps.
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var length = change.Length();
        if (float.IsFinite(maxChange) && length > maxChange && length > 0) change *= maxChange / length;
        var movedTarget = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = movedTarget + (change + temp) * decay;
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary><paramref name="from"/> turned towards <paramref name="to"/> along the great circle by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle) return to;
        var t = MathF.Max(0f, maxDegrees) / angle;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    }
}
