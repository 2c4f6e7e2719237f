/*
 * Checks the smoothing and turning helpers by running them frame by frame and measuring what
 * remains to the target. Position smoothing keeps its state in a velocity the caller passes by
 * reference, so a new motion starts from a zero velocity. Rotation steps carry no such state and
 * are checked by the angles on both sides.
 */
using System.Numerics;

namespace Expora.Platform.Tests;

public sealed class MotionTests
{
    [Theory]
    [InlineData(0.5f, 0.02f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1f / 60)]
    public void SmoothDamp_closes_on_the_target_in_about_the_smooth_time_without_overshooting(float smoothTime, float dt)
    {
        var from = new Vector3(0, 0, 0);
        var target = new Vector3(100, -50, 20);
        var velocity = Vector3.Zero;
        var p = from;
        var previous = float.MaxValue;
        for (var t = 0f; t < smoothTime * 4; t += dt)
        {
            p = Motion.SmoothDamp(p, target, ref velocity, smoothTime, dt);
            var left = Vector3.Distance(p, target);
            Assert.True(left <= previous + 1e-4f, "moved away from the target");
            // The dot product turns negative once p passes the plane through the target, which a
            // distance check alone could miss.
            Assert.True(Vector3.Dot(target - from, target - p) >= -1e-3f, "overshot");
            previous = left;
        }
        Assert.True(previous < 0.1f * Vector3.Distance(from, target), $"{previous} left after four smooth times");
    }

    [Fact]
    public void SmoothDamp_with_a_zero_or_negative_time_lands_within_a_frame_and_a_speed_limit_holds()
    {
        var velocity = Vector3.Zero;
        var p = Motion.SmoothDamp(Vector3.Zero, new Vector3(10, 0, 0), ref velocity, -1f, 0.02f);
        Assert.Equal(10f, p.X, 0.001f);

        velocity = Vector3.Zero;
        // Ten units per second for 0.1 s allows 1 unit of travel, however far the target is.
        var limited = Motion.SmoothDamp(Vector3.Zero, new Vector3(1000, 0, 0), ref velocity, 0.1f, 0.1f, maxSpeed: 10f);
        Assert.InRange(limited.X, 0f, 1.0001f);
    }

    [Fact]
    public void RotateTowards_steps_along_the_great_circle_by_at_most_the_angle()
    {
        var from = Quaternion.Identity;
        var to = Rotations.Euler(0, 0, 90);
        var step = Motion.RotateTowards(from, to, 30);
        Assert.Equal(30f, Motion.Angle(from, step), 0.01f);
        Assert.Equal(60f, Motion.Angle(step, to), 0.01f);
        Assert.Equal(30f, Rotations.ToEuler(step).Z, 0.01f);
        // A step larger than the 60 degrees left returns the target rotation itself, so exact
        // equality holds.
        Assert.Equal(to, Motion.RotateTowards(step, to, 1000));
        Assert.Equal(0f, Motion.Angle(from, Motion.RotateTowards(from, to, 0)));
    }
}
