/*
 * Exercises the transform extensions against real scene objects: axis setters, rotation, hierarchy
 * queries, sorting, child destruction, angles and screen rectangles. xUnit builds a new instance
 * for each test case, so the engine and the log sink start fresh and Dispose ends the engine
 * afterwards. Make builds the small trees, and the order of its calls fixes the sibling order that
 * the list assertions rely on. Only the deferred destruction needs the engine to be stepped; the
 * other results are read straight after the call.
 */
using System.Numerics;
using BrixUtils;
using Expora.Platform;

namespace Expora.Tests.Utils;

public sealed class TransformExTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The sink is attached before the test body runs, so the log assertions can address messages
    /// by position.
    /// </summary>
    public TransformExTests() => engine.Logger.AddSink(log);

    public void Dispose() => engine.Dispose();

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// World positions and Euler angles pass through float arithmetic, so they are compared by
    /// distance. Values that are stored and read back use exact equality instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Axis_setters_keep_the_other_axes()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(10, 0, 0);
        var t = Make("t", parent);
        t.LocalPosition = new Vector3(5, 6, 7);

        // Only x and z change; y keeps its 6.
        t.SetLocalXZ(1, 2);
        Assert.Equal(new Vector3(1, 6, 2), t.LocalPosition);
        // SetX works in world space: with the parent at x = 10, world 20 becomes local 10.
        t.SetX(20);
        Near(new Vector3(20, 6, 2), t.Position);
        Near(new Vector3(10, 6, 2), t.LocalPosition);
        t.SetYZ(1, 1);
        Near(new Vector3(20, 1, 1), t.Position);
        t.SetXYZ(0, 0, 0);
        Near(Vector3.Zero, t.Position);
        t.TranslateXY(1, 2);
        t.TranslateZ(3);
        Near(new Vector3(1, 2, 3), t.Position);

        t.LocalScale = new Vector3(1, 2, 3);
        t.FlipXYZ();
        Assert.Equal(new Vector3(-1, -2, -3), t.LocalScale);
        t.FlipPostive();
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
        t.ScaleByXYZ(2, 3, 4);
        Assert.Equal(new Vector3(2, 6, 12), t.LocalScale);
        // One factor serves both named axes: 2 and 6 become 1 and 3, while z stays 12.
        t.ScaleByXY(0.5f);
        Assert.Equal(new Vector3(1, 3, 12), t.LocalScale);
        t.SetScaleZ(1);
        t.FlipY();
        Assert.Equal(new Vector3(1, -3, 1), t.LocalScale);
    }

    [Fact]
    public void Rotation_setters_discard_the_old_rotation_and_rotators_turn_about_own_axes()
    {
        var t = Make("t");
        // This 40° turn exists to be thrown away: SetRotationY must leave x at 0, not add to it.
        t.RotateAroundX(40);
        t.SetRotationY(30);
        Near(new Vector3(0, 30, 0), t.EulerAngles);

        t.ResetRotation();
        t.RotateAroundY(90);
        // A turn about the world x axis would leave forward where it was, since the first turn had
        // laid it along that axis. The assertion therefore tells the two kinds of rotation apart.
        t.RotateAroundX(90); // about the turned x axis: forward now points down
        Near(new Vector3(0, -1, 0), t.Forward);

        var child = Make("child", t);
        child.SetLocalRotationZ(45);
        Near(new Vector3(0, 0, 45), child.LocalEulerAngles);
        child.ResetLocal();
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        t.Position = new Vector3(1, 1, 1);
        t.LocalScale = new Vector3(2, 2, 2);
        t.Reset();
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (t.Position, t.LocalScale, t.Rotation));
    }

    [Fact]
    public void Hierarchy_queries_on_a_leaf()
    {
        var leaf = Make("leaf");
        Assert.Equal(0, leaf.CountDecendants());
        Assert.Empty(leaf.GetChildren());
        // The list begins with the transform itself, unlike GetChildren, so a leaf yields one
        // entry.
        Assert.Equal([leaf], leaf.GetAllChildren(false));
        Assert.Empty(leaf.ToEnumerable());
        Assert.Equal(0, leaf.GetNumberOfParents());
    }

    [Fact]
    public void Hierarchy_queries_count_list_and_index_in_pre_order()
    {
        var p = Make("P");
        var a = Make("A", p);
        var a1 = Make("A1", a);
        var a2 = Make("A2", a);
        var b = Make("B", p);
        var hidden = Make("Hidden", b);
        hidden.SceneObject.SetActive(false);
        var outsider = Make("Outsider");

        // The inactive object is counted here: A, A1, A2, B and Hidden make 5.
        Assert.Equal(5, p.CountDecendants());
        Assert.Equal([a, b], p.GetChildren());
        Assert.Equal([p, a, a1, a2, b], p.GetAllChildren(false));
        Assert.Equal([p, a, a1, a2, b, hidden], p.GetAllChildren(true));
        Assert.Equal(2, a2.GetNumberOfParents());
        // Indices start at 0 with the first descendant and run depth first, so B comes after A's
        // children. The inactive object takes an index as well.
        Assert.Equal([0, 1, 2, 3, 4], new[] { a, a1, a2, b, hidden }.Select(t => t.GetHiearchyIndex(p)));
        Assert.Equal(-1, outsider.GetHiearchyIndex(p));
        // The root is not its own descendant, so it gets -1 just like an outsider.
        Assert.Equal(-1, p.GetHiearchyIndex(p));
        Assert.Equal("P is the -1th brother of P", log.Messages[^1]);
        // Messages follow the order of the index calls: A was asked first, so A1's line stands at
        // position 1.
        Assert.Equal("A1 is the 1th brother of P", log.Messages[1]);
    }

    [Fact]
    public void FindChildWithTag_tests_itself_first_and_never_finds_inactive_objects()
    {
        var p = Make("P");
        var a = Make("A", p);
        var hidden = Make("H", p);
        hidden.SceneObject.Tag = "Goal";
        hidden.SceneObject.SetActive(false);
        // The tag matches, but the object is inactive, so the search comes back empty.
        Assert.Null(p.FindChildWithTag("Goal"));
        a.SceneObject.Tag = "Goal";
        Assert.Same(a, p.FindChildWithTag("Goal"));
        p.SceneObject.Tag = "Goal";
        Assert.Same(p, p.FindChildWithTag("Goal"));
        Assert.Null(p.FindChildWithTag("goal"));
    }

    [Fact]
    public void Sort_is_stable_and_sets_sibling_order()
    {
        var p = Make("P");
        var c = Make("c", p);
        var a1 = Make("a", p);
        var b = Make("b", p);
        var a2 = Make("a", p);
        // The start order is c, a1, b, a2. The two objects named "a" compare equal and must keep
        // their relative order.
        p.SortAlphabetically();
        Assert.Equal([a1, a2, b, c], p.GetChildren());
        // B alone has key 0 and moves to the front; the others tie on 1 and stay in the order left
        // by the previous sort.
        p.Sort(t => t.Name == "b" ? 0 : 1);
        Assert.Equal([b, a1, a2, c], p.GetChildren());
    }

    [Fact]
    public void ToEnumerable_is_lazy_and_fresh_per_enumeration()
    {
        Transform missing = null!;
        var lazy = missing.ToEnumerable();
        // The call on null succeeds; the failure waits for the first MoveNext, because nothing
        // runs before enumeration begins.
        Assert.Throws<NullReferenceException>(() => lazy.GetEnumerator().MoveNext());

        var p = Make("P");
        var seq = p.ToEnumerable();
        var a = Make("A", p);
        // A was added after the sequence was made and is still found, so children are read when
        // enumerating.
        Assert.Equal([a], seq);
        var b = Make("B", p);
        Assert.Equal([a, b], seq);
        using var e = seq.GetEnumerator();
        Assert.Throws<NotSupportedException>(e.Reset);
    }

    [Fact]
    public void DestroyChildren_defers_and_the_immediate_form_does_not()
    {
        var p = Make("P");
        var a = Make("A", p);
        var b = Make("B", p);
        Make("A1", a);
        p.DestroyChildren();
        // Both children remain attached until the next step carries out the destruction. Code that
        // reads ChildCount straight after the call still sees them.
        Assert.Equal(2, p.ChildCount);
        engine.Step(0.02f);
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed);
        Assert.Equal(0, p.ChildCount);

        Make("C", p);
        Make("D", p);
        p.DestroyChildrenImmediate();
        Assert.Equal(0, p.ChildCount);
    }

    /// <summary>
    /// The result is from minus to, taken the short way round: 10 − 350 = −340 becomes 20. At
    /// exactly half a turn the sign depends on the angles themselves: 0 to 180 gives 180, yet −90
    /// to 90 gives −180.
    /// </summary>
    [Theory]
    [InlineData(0, 90, -90)]
    [InlineData(10, 350, 20)]
    [InlineData(350, 10, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(180, 0, -180)]
    [InlineData(-90, 90, -180)]
    [InlineData(45, 45, 0)]
    [InlineData(-10, 10, -20)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, TransformEx.DeltaAngle(from, to));

    [Fact]
    public void AlignedZAngle_is_signed_by_the_up_axis()
    {
        var from = Make("from");
        var to = Make("to");
        Assert.Equal(0f, from.AlignedZAngle(to));
        to.SetRotationZ(30);
        Assert.Equal(30f, from.AlignedZAngle(to), 3);
        to.SetRotationZ(-30);
        Assert.Equal(-30f, from.AlignedZAngle(to), 3);
        to.SetRotationY(90); // right axis now along -z: dot with up is exactly 0
        // A dot product of 0 must count as positive; multiplying by a sign of 0 would turn the 90
        // into 0.
        Assert.Equal(90f, from.AlignedZAngle(to), 3);
    }

    [Fact]
    public void Ui_rectangles_in_screen_space()
    {
        var canvas = new SceneObject("canvas", rect: true).Transform;
        var r = (RectTransform)new SceneObject("r", rect: true).Transform;
        r.SetParent(canvas, false);
        r.SizeDelta = new Vector2(99.7f, 40);
        r.Pivot = new Vector2(0, 0);
        r.Position = new Vector3(10, 20, 0);
        r.LocalScale = new Vector3(2, 1, 1);

        var rect = r.UiRectToScreenSpace();
        Assert.Equal(new Rect(10, 20, 199.4f, 40), rect);
        // With the pivot in the corner, the centre is half the scaled size away: 199.4 / 2 = 99.7
        // across and 20 + 40 / 2 = 40 up.
        Assert.Equal(new Vector2(10 + 99.7f, 40), r.CenterToScreenSpace());
        Assert.Equal(199, r.GetPixelWidth());
        Assert.Equal(40, r.GetPixelHeight());

        r.LocalScale = Vector3.One;
        // Pixel sizes are cut, not rounded: 99.7 gives 99.
        Assert.Equal(99, r.GetPixelWidth());
        r.SetRotationZ(45);
        // the bounding box of the turned rectangle: (99.7 + 40) × cos 45° = 98.78
        Assert.Equal(98, r.GetPixelWidth());
        Assert.Equal(98, r.GetPixelHeight());
    }
}
