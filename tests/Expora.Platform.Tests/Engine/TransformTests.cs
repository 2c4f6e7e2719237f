/*
 * Pins down the geometry of transforms: parenting, Euler angles, axes, looking at a point and
 * rectangle layout. Expected values are worked out by hand and compared through Near, which allows
 * for rounding. Angles are in degrees, applied about z, then x, then y, and forward is +z.
 * Rectangle tests build a root with a fixed area and read a child's world corners from it.
 */
using System.Numerics;

namespace Expora.Platform.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Moved, turned and scaled at once, so an error in the order in which these are combined shows
    /// in the children's results.
    /// </summary>
    private static Transform Parent()
    {
        var p = new SceneObject("P").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.Rotation = Rotations.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void Parenting_keeps_the_world_placement_or_the_local_one()
    {
        var parent = Parent();
        var kept = new SceneObject("K").Transform;
        kept.Position = new Vector3(1, 2, 3);
        kept.Rotation = Rotations.Euler(0, 30, 0);
        // Keeps the world placement by default, so the local values are recomputed: scale 1 / 2 =
        // 0.5 and yaw 30 - 90 = -60.
        kept.SetParent(parent);
        Near(new Vector3(1, 2, 3), kept.Position);
        Near(new Vector3(0, 30, 0), kept.EulerAngles);
        Near(Vector3.One, kept.LossyScale);
        // Angles are reported from 0 up to 360, so -60 reads as 300.
        Near(new Vector3(0, -60, 0) + new Vector3(0, 360, 0), kept.LocalEulerAngles);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);

        var moved = new SceneObject("M").Transform;
        moved.LocalPosition = new Vector3(1, 2, 3);
        moved.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 2, 3), moved.LocalPosition);
        // Scaled by 2, turned 90 degrees about y (z goes to x, x to -z), moved by the parent.
        Near(new Vector3(10 + 6, 4, -2), moved.Position);
        Near(moved.Position, parent.TransformPoint(new Vector3(1, 2, 3)));
        Near(new Vector3(1, 2, 3), parent.InverseTransformPoint(moved.Position));

        Assert.Equal([kept, moved], parent.Children);
        Assert.Equal(1, moved.SiblingIndex);
        moved.SetAsFirstSibling();
        Assert.Equal([moved, kept], parent.Children);
        // Moved is a child of parent, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(moved));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(330, 200, 10)]
    [InlineData(80, 300, 350)]
    [InlineData(10, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        Near(new Vector3(x, y, z), Rotations.ToEuler(q), 1e-2f);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        // Compares rotated axes and not quaternion components, since q and -q are the same
        // rotation. Two matching axes fix the third.
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, back));
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, back));
    }

    [Fact]
    public void Looking_straight_down_folds_roll_into_yaw_and_keeps_the_rotation()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same line, in opposite senses. Yaw
        // 30 with roll 20 equals yaw 10 with no roll, so the angles need not come back as given
        // and just the rotation is compared.
        var q = Rotations.Euler(90, 30, 20);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Near(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, back));
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, back));
    }

    [Fact]
    public void Axes_follow_z_then_x_then_y_and_rotate_uses_own_or_world_axes()
    {
        var t = new SceneObject("T").Transform;
        // Forward is pitched from +z to -y, and the yaw then leaves it there. Up goes from +y to
        // +z by the pitch and on to +x by the yaw.
        t.EulerAngles = new Vector3(90, 90, 0);
        Near(new Vector3(0, -1, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);
        Near(new Vector3(1, 0, 0), t.Up);

        t.EulerAngles = new Vector3(0, 90, 0);
        // After the yaw the object's own x axis points along world -z, so this pitch tips forward
        // down. About the world x axis, as below, forward already lies on the axis and just up
        // moves.
        t.Rotate(90, 0, 0);
        Near(new Vector3(0, -1, 0), t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(90, 0, 0, Space.World);
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, 1), t.Up);
    }

    [Fact]
    public void Look_at_turns_forward_to_the_point_with_up_towards_world_up()
    {
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(11, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(-Vector3.UnitZ, t.Right);

        // The point is straight above, where the default world up would be parallel to forward, so
        // another up is given.
        t.LookAt(new Vector3(1, 11, 1), Vector3.UnitZ);
        Near(Vector3.UnitY, t.Forward);
        Near(Vector3.UnitZ, t.Up);

        // Up parallel to forward still gives a valid rotation.
        t.LookAt(new Vector3(1, -9, 1));
        Near(-Vector3.UnitY, t.Forward);
        // World up gives no direction here, so the test asks for an up at right angles to forward
        // and not for a particular one.
        Assert.True(MathF.Abs(Vector3.Dot(t.Up, t.Forward)) < 1e-4f);
    }

    [Fact]
    public void Rect_transform_places_its_rectangle_by_anchors_pivot_and_size()
    {
        var root = (RectTransform)new SceneObject("Canvas", rect: true).Transform;
        // A root has no parent rectangle; this supplies the area that Stretch fills.
        root.RootSpace = new Vector2(400, 800);
        root.Stretch();
        var child = (RectTransform)new SceneObject("Btn", rect: true).Transform;
        child.SetParent(root, keepWorld: false);
        // With both anchors on the parent's lower left corner, SizeDelta is the actual size and
        // AnchoredPosition the offset of the pivot from that corner.
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
        child.SizeDelta = new Vector2(100, 50);
        child.AnchoredPosition = new Vector2(10, 20);
        // Corners run from lower left to upper left, upper right and lower right: 10 + 100 = 110
        // across and 20 + 50 = 70 up.
        var corners = child.GetWorldCorners();
        Near(new Vector3(10, 20, 0), corners[0]);
        Near(new Vector3(10, 70, 0), corners[1]);
        Near(new Vector3(110, 70, 0), corners[2]);
        Near(new Vector3(110, 20, 0), corners[3]);
        Assert.Equal(new Rect(0, 0, 100, 50), child.Rect);

        // Stretched with margins (left, bottom, right, top): the parent's rectangle less the margins.
        child.Stretch(10, 20, 30, 40);
        // 400 - 10 - 30 = 360 wide and 800 - 20 - 40 = 740 high.
        Assert.Equal(new Vector2(360, 740), child.Size);
        Assert.Equal(new Rect(10, 20, 360, 740), child.WorldRect);
    }
}
