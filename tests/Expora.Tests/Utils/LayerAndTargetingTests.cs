/*
 * Checks layer masks, nearest-object searches, distances and frame-scaled rotations. The
 * constructor fixes the layer names for each test, and the mask helpers look names up there.
 * Targeting tests place objects by coordinates with At, whose objects face +z until rotated, so
 * distances and angles can be read off the positions. Rotation amounts depend on the duration of
 * the latest engine step.
 */
using System.Numerics;
using Expora.Platform;

namespace Expora.Tests.Utils;

public sealed class LayerAndTargetingTests : IDisposable
{
    private readonly Engine engine = new();

    /// <summary>
    /// Names the engine may already hold are cleared first, so the name listings can be compared
    /// with exactly A and B.
    /// </summary>
    public LayerAndTargetingTests()
    {
        // layers 0 "A" and 3 "B" named; every other layer unnamed
        for (var n = 0; n < 32; n++) engine.Layers.SetName(n, "");
        engine.Layers.SetName(0, "A");
        engine.Layers.SetName(3, "B");
    }

    public void Dispose() => engine.Dispose();

    private static SceneObject At(float x, float y, float z)
    {
        var go = new SceneObject($"{x},{y},{z}");
        go.Transform.Position = new Vector3(x, y, z);
        return go;
    }

    [Fact]
    public void Masks_are_built_and_listed_by_layer_name()
    {
        var mask = LayerMaskExtension.LayerNumbersToMask(0, 1, 3);
        // Bits 0, 1 and 3 give 1 + 2 + 8 = 11. Layer 1 has no name, so it is in the mask but
        // missing from the name list.
        Assert.Equal(0b1011, mask);
        Assert.Equal(["A", "B"], mask.MaskToNames());
        Assert.Equal("A, B", mask.MaskToString());
        Assert.Equal("A|B", mask.MaskToString("|"));
        // All 32 bits are set in -1, yet only the named layers are listed.
        Assert.Equal(["A", "B"], (-1).MaskToNames());
        Assert.Equal(["A", "B"], LayerMaskExtension.GetAllLayerNames());
        Assert.Equal([0, 1, 3], LayerMaskExtension.GetAllLayersIds());
        Assert.Equal(0b1001, LayerMaskExtension.NamesToMask("A", "B"));
        Assert.Equal(0b1001, LayerMaskExtension.Create("B", "A"));
        Assert.Equal(0, LayerMaskExtension.Create(Array.Empty<string>()));
        // A number is taken as a layer index, not as a finished mask. Layer 31 is the sign bit, so
        // this mask is negative.
        Assert.Equal(1 << 31, LayerMaskExtension.Create(31));
        Assert.Equal(-1, 0.Inverse());
        Assert.Equal(0, (-1).Inverse());
    }

    [Fact]
    public void Adding_and_removing_is_idempotent_and_unknown_names_set_nothing()
    {
        // B is bit 3 and already set, so adding it changes nothing; an operation that added 8
        // would give 17.
        Assert.Equal(0b1001, 0b1001.AddToMask("B"));
        Assert.Equal(0b1001, 0b1001.RemoveFromMask("Nope"));
        Assert.Equal(0b0001, 0b1001.RemoveFromMask("B"));
        Assert.Equal(0b0001, 0b0001.RemoveFromMask("B"));
        Assert.Equal(0, LayerMaskExtension.NamesToMask("Nope"));
        // C# takes shift counts modulo 32, so without a range check 32 would silently select layer
        // 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMaskExtension.LayerNumbersToMask(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMaskExtension.LayerNumbersToMask(-1));
        Assert.Throws<ArgumentNullException>(() => 0.AddToMask(null!));
    }

    [Fact]
    public void Membership_holds_for_every_layer_including_the_sign_bit()
    {
        // The mask of layer 31 alone is negative, so a membership test that asked for a result
        // above zero would miss it.
        var go = new SceneObject("go") { Layer = 31 };
        Assert.True(go.IsInLayerMask(1 << 31));
        Assert.True(go.IsInLayerMask(-1));
        // int.MaxValue holds each bit except 31.
        Assert.False(go.IsInLayerMask(int.MaxValue));
        Assert.True("B".IsInLayerMask(0b1000));
        Assert.False("B".IsInLayerMask(0b0111));
        // An unknown name belongs to no mask, not even the one with all bits set.
        Assert.False("Nope".IsInLayerMask(-1));
    }

    [Fact]
    public void Nearest_search_picks_the_closest_and_keeps_the_earlier_of_a_tie()
    {
        var me = At(0, 0, 0);
        Assert.Null(me.FindNearestUnit_List([]));
        var left = At(-2, 0, 0);
        var right = At(2, 0, 0);
        var far = At(0, 0, 9);
        // Left and right are both 2 away, so list order decides; the next line swaps them and gets
        // the other.
        Assert.Same(left, me.FindNearestUnit_List([far, left, right]));
        Assert.Same(right, me.FindNearestUnit_List([far, right, left]));
        // The searching object is not skipped: when it is in the list it wins with distance 0.
        Assert.Same(me, me.FindNearestUnit_List([far, me, left]));
        Assert.Null(me.FindNearestUnit_List([At(1e10f, 0, 0)]));
        // The float nearest to 1e12, written out in full.
        Assert.Equal(999999995904f, TargetingExtensions.FLOAT_MaxSearchRange);
    }

    [Fact]
    public void Range_and_view_limits_include_their_bounds()
    {
        var me = At(0, 0, 0); // forward is +z
        var ahead = At(0, 0, 5);
        var side = At(3, 0, 0);     // 90 degrees off
        var diagonal = At(4, 0, 4); // 45 degrees off, distance 5.66
        var behind = At(0, 0, -1);  // 180 degrees off

        // The side object is exactly 3 away and still counts, while a range of 2.9 leaves nothing,
        // as ahead is 5 away.
        Assert.Same(side, me.FindNearestUnit_ListRange(3f, [ahead, side]));
        Assert.Null(me.FindNearestUnit_ListRange(2.9f, [ahead, side]));
        // The angle is measured from forward to the target, not across the whole view, so 90
        // admits an object directly to the side. It wins with distance 3 against 5 and 5.66.
        Assert.Same(side, me.FindNearestUnit_ListView(90f, [ahead, side, diagonal]));
        // Just under 90 drops the side object, and ahead at 5 then beats the diagonal at 5.66.
        Assert.Same(ahead, me.FindNearestUnit_ListView(89.9f, [ahead, side, diagonal]));
        // Both limits must hold: side is nearer but 90 degrees off, so diagonal wins. Below, 5.6
        // is less than its distance and nothing is left.
        Assert.Same(diagonal, me.FindNearestUnit_ListRangeView(6f, 45f, [diagonal, side]));
        Assert.Null(me.FindNearestUnit_ListRangeView(5.6f, 45f, [diagonal, side]));
        Assert.Null(me.FindNearestUnit_ListView(179.9f, [behind]));
        Assert.Same(behind, me.FindNearestUnit_ListView(180f, [behind]));

        me.Transform.SetRotationY(90); // forward is now +x
        // After the turn side lies straight ahead at 0 degrees and ahead is 90 degrees off.
        Assert.Same(side, me.FindNearestUnit_ListView(10f, [ahead, side]));
    }

    [Fact]
    public void Distances_are_symmetric()
    {
        var a = At(1, 2, 3);
        var b = At(4, 6, 3);
        // The offsets are 3, 4 and 0, which gives a distance of exactly 5.
        Assert.Equal(5f, a.DistanceTo(b));
        Assert.Equal(5f, b.DistanceTo(a));
        Assert.Equal(0f, a.DistanceTo(a));
        Assert.Equal(5f, a.DistanceTo(new Vector3(4, 6, 3)));
        Assert.Equal(5f, new Vector3(1, 2, 3).DistanceTo(new Vector3(4, 6, 3)));
        Assert.Equal(5f, a.Transform.DistanceTo(b.Transform));
    }

    [Fact]
    public void Rotations_scale_with_the_frame_duration()
    {
        var t = new SceneObject("t").Transform;
        // Sets the frame duration that the rotations below multiply by.
        engine.Step(0.02f);
        t.RotateAroundAxis_Y(90, 1);
        // 90 degrees per second times a factor of 1 over 0.02 seconds is 1.8; the X rotation below
        // gives 100 × 0.5 × 0.02 = 1.
        Assert.Equal(1.8f, t.EulerAngles.Y, 3);
        t.SceneObject.RotateAroundAxis_X(100, 0.5f);
        Assert.Equal(1f, t.LocalEulerAngles.X, 3);

        var go = At(0, 0, 0);
        go.LookAt(At(5, 0, 0));
        // Forward is the unit vector towards the target, compared with a tolerance because it
        // comes out of a rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, go.Transform.Forward) < 1e-5f);
        go.LookAt(new Vector3(0, 0, -5));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, go.Transform.Forward) < 1e-5f);
    }
}
