/*
 * Exercises scene objects as a whole: destruction, cloning, templates, lookups and the placement
 * of cloned rectangles. Tests build a small hierarchy, act on it through the static calls of the
 * object model, then inspect the result through the engine held by the test class. Linked and
 * Entry supply the kinds of field a clone has to copy, remap or drop. Recorder components and the
 * engine's journal show when a clone goes live.
 */
using System.Numerics;

namespace Expora.Platform.Tests;

/// <summary>
/// A plain object, not a component, that holds a scene reference. It shows that cloning reaches
/// references nested one level down, alone or in a list.
/// </summary>
[Serializable]
internal sealed class Entry
{
    public string label = "";
    public SceneObject? go;
}

/// <summary>
/// Has a field for each case the clone test checks: references inside and outside the cloned
/// hierarchy, arrays, lists, nested objects, plain values and a delegate.
/// </summary>
internal sealed class Linked : ScriptBehaviour
{
    public Entry entry = new();
    public List<Entry> entries = [];
    public Action? callback;
    public SceneObject? childGo;
    public Linked? sibling;
    public SceneObject? outside;
    public Linked[] all = [];
    public List<Transform> transforms = [];
    public Vector3 offset;
    /// <summary>
    /// Private, so it is copied on the strength of its attribute; the property below lets the test
    /// set and read it.
    /// </summary>
    [SerializeField] private string secret = "";
    public string Secret { get => secret; set => secret = value; }
}

public sealed class ObjectModelTests : IDisposable
{
    /// <summary>
    /// Scene objects are created below without naming an engine, yet they land in this one's
    /// scenes, so it has to exist first. The test runner builds a new class instance per test,
    /// which gives each test its own engine.
    /// </summary>
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_destroyed_object_equals_null_but_is_still_referenced()
    {
        var obj = new SceneObject("X");
        var c = obj.AddComponent<Linked>();
        EngineObject.DestroyImmediate(obj);
        Assert.True(obj == null);
        Assert.True(c == null);
        // The == operator treats a destroyed object as null, while "is null" looks at the bare
        // reference, which is still set. Code that uses "is null" or "?." therefore does not
        // notice destruction.
        Assert.False(obj is null);
        Assert.False(EngineObject.IsLive(c));
        Assert.True(obj.Equals(obj));
        Assert.Null(new SceneObject("Y").GetComponent<Linked>());
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_inner_references_at_the_clone()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        root.Tag = "Row";
        root.Layer = 5;
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        b.Enabled = false;
        a.childGo = child;
        a.sibling = b;
        a.outside = outside;
        a.all = [a, b];
        // Mixes an inner and an outer transform in one list, so remapping has to be decided per
        // element and not per list.
        a.transforms = [child.Transform, outside.Transform];
        a.offset = new Vector3(4, 5, 6);
        a.Secret = "s";
        a.entry = new Entry { label = "e", go = child };
        a.entries = [new Entry { label = "f", go = outside }];
        a.callback = () => { };

        // The position given here is the clone root's world position; the child keeps its local
        // offset from it, so it ends at (10, 0, 0) + (1, 2, 3) = (11, 2, 3).
        var clone = EngineObject.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var ca = clone.GetComponent<Linked>()!;
        var cChild = clone.Transform.GetChild(0).SceneObject;
        var cb = cChild.GetComponent<Linked>()!;

        Assert.Equal(("Root (Clone)", "Row", 5), (clone.Name, clone.Tag, clone.Layer));
        Assert.Same(engine.Scenes.ActiveScene, clone.Scene);
        Assert.Same(cChild, ca.childGo);
        Assert.Same(cb, ca.sibling);
        Assert.Same(outside, ca.outside);
        Assert.Equal([ca, cb], ca.all);
        // The array itself must be new. With a shared one, remapping its elements for the clone
        // would also change the original.
        Assert.NotSame(a.all, ca.all);
        Assert.Equal([cChild.Transform, outside.Transform], ca.transforms);
        Assert.Equal(new Vector3(4, 5, 6), ca.offset);
        Assert.Equal("s", ca.Secret);
        Assert.False(cb.Enabled);
        // Settings records are copied with their references remapped; delegates are not carried over.
        Assert.NotSame(a.entry, ca.entry);
        Assert.Equal(("e", cChild), (ca.entry.label, ca.entry.go));
        Assert.NotSame(a.entries[0], ca.entries[0]);
        Assert.Equal(("f", outside), (ca.entries[0].label, ca.entries[0].go));
        Assert.Null(ca.callback);
        Assert.Equal(new Vector3(10, 0, 0), clone.Transform.Position);
        Assert.Equal(new Vector3(11, 2, 3), cChild.Transform.Position);
        // The original is untouched.
        Assert.Same(child, a.childGo);
        Assert.Equal([a, b], a.all);
    }

    [Fact]
    public void Instantiate_from_a_template_goes_live_under_a_parent()
    {
        var template = SceneObject.CreateTemplate("Row");
        // Adding a component to a template runs no hooks, so the label can be set afterwards and
        // the journal stays empty. The clone copies the label, which is why its entries read "row"
        // from Awake onwards.
        template.AddComponent<Recorder>().Label = "row";
        var parent = new SceneObject("List");
        var journal = LifecycleJournal.Of(engine).Entries;
        Assert.Empty(journal);
        var clone = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(["row.Awake", "row.OnEnable"], journal);
        // Cloning leaves the template outside any scene and still registered, ready to be cloned
        // again.
        Assert.Null(template.Scene);
        Assert.Contains(template, engine.Scenes.Templates);
    }

    [Fact]
    public void Layers_and_tags_are_looked_up_by_name()
    {
        var layers = engine.Layers;
        // Unknown and empty names both give -1, although unnamed layers report an empty name. An
        // empty string therefore never finds the first unnamed slot.
        Assert.Equal((0, 5, -1, -1), (layers.IndexOf("Default"), layers.IndexOf("UI"), layers.IndexOf("Nope"), layers.IndexOf("")));
        // Index 3 is an unnamed layer and 40 lies beyond the range, yet both give an empty name
        // without throwing. Setting an object's layer is stricter: 32 is rejected below.
        Assert.Equal(("", "UI", ""), (layers.NameOf(3), layers.NameOf(5), layers.NameOf(40)));
        layers.SetName(9, "Web");
        Assert.Equal(9, layers.IndexOf("Web"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("L").Layer = 32);

        var a = new SceneObject("A") { Tag = "Player" };
        var b = new SceneObject("B") { Tag = "Player" };
        var hidden = new SceneObject("C") { Tag = "Player" };
        // Inactive objects drop out of tag searches, so the list holds just a and b, in creation
        // order.
        hidden.SetActive(false);
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Equal([a, b], SceneObject.FindAllWithTag("Player"));
        Assert.True(b.CompareTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Enemy"));
    }

    [Fact]
    public void Find_by_path_and_all_components_of_a_type_include_inactive_and_templates()
    {
        var canvas = new SceneObject("Canvas");
        var footer = new SceneObject("Footer");
        footer.Transform.SetParent(canvas.Transform);
        var home = new SceneObject("Home");
        home.Transform.SetParent(footer.Transform);
        home.AddComponent<Linked>();
        footer.SetActive(false);
        SceneObject.CreateTemplate("T").AddComponent<Linked>();
        // Home is active itself, but its inactive parent hides it from a path search.
        Assert.Null(SceneObject.Find("Canvas/Footer/Home"));
        footer.SetActive(true);
        Assert.Same(home, SceneObject.Find("Canvas/Footer/Home"));
        Assert.Same(home, SceneObject.Find("Home"));
        // A leading slash roots the path; a path of one name is that root.
        Assert.Same(home, SceneObject.Find("/Canvas/Footer/Home"));
        Assert.Same(canvas, SceneObject.Find("/Canvas"));
        Assert.Null(SceneObject.Find("/Nowhere"));
        footer.SetActive(false);
        // Unlike Find, this enumeration covers the inactive Home and the template's component.
        // Scene objects come before templates, and the template's component has no scene, hence
        // the null in second place.
        var all = engine.Scenes.AllComponentsOfType<Linked>().ToArray();
        Assert.Equal(2, all.Length);
        Assert.Equal([engine.Scenes.ActiveScene, null], all.Select(c => c.SceneObject.Scene));
    }
}

public sealed class InstantiatePlacementTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_clone_of_a_child_is_a_root_of_its_own_and_keeps_its_rect()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        var child = new SceneObject("Item", rect: true);
        child.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = (RectTransform)child.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.AnchoredPosition = new Vector2(5, 7);
        // The anchors span the parent's full width but no height, so the size delta means 10 less
        // than the parent's width and a fixed height of 30.
        rect.SizeDelta = new Vector2(-10, 30);

        // With no parent given, the clone does not join the source's parent. It becomes a root of
        // the active scene and the canvas keeps its single child.
        var loose = EngineObject.Instantiate(child);
        Assert.Null(loose.Transform.Parent);
        Assert.Contains(loose, engine.Scenes.ActiveScene.RootObjects);
        Assert.Equal(1, canvas.Transform.ChildCount);

        var placed = EngineObject.Instantiate(child, canvas.Transform);
        var placedRect = (RectTransform)placed.Transform;
        Assert.Same(canvas.Transform, placedRect.Parent);
        Assert.Equal((rect.AnchoredPosition, rect.SizeDelta, rect.AnchorMax), (placedRect.AnchoredPosition, placedRect.SizeDelta, placedRect.AnchorMax));
        // The anchor-relative values are copied unchanged, so under the same parent they resolve
        // to the same world rectangle.
        Assert.Equal(rect.WorldRect, placedRect.WorldRect);
        Assert.Equal([child.Transform, placedRect], canvas.Transform.Children);
    }
}
