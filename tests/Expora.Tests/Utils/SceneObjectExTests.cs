/*
 * Checks the helpers that find, add, copy and instantiate components on scene objects, along with
 * the variants for components and behaviours. Most tests build a small parent-child tree with
 * Make, place empty marker components at known levels, and compare the returned instances by
 * reference. Much of the detail lies in how active flags affect a search, which differs between
 * overloads. Each test has its own engine and log, so message counts cover that test alone.
 */
using BrixUtils;
using Expora.Platform;

namespace Expora.Tests.Utils;

/// <summary>
/// Empty on purpose: the tests care about which instance is found, not about what it holds.
/// OtherMarker gives them a second type that a search for Marker must pass over.
/// </summary>
internal sealed class Marker : ScriptBehaviour
{
}

internal sealed class OtherMarker : ScriptBehaviour
{
}

public sealed class SceneObjectExTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();

    public SceneObjectExTests() => engine.Logger.AddSink(log);

    /// <summary>
    /// Without a parent the object stays a root, which the tests on missing parents depend on.
    /// </summary>
    private static SceneObject Make(string name, SceneObject? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AddOrGetComponent_adds_once_and_reports_it()
    {
        var go = new SceneObject("go");
        // The object is inactive, so the later calls must find the existing Marker regardless of
        // activity. Otherwise each would add another, and the final count of one would fail.
        go.SetActive(false);

        var first = go.AddOrGetComponent<Marker>(out var addedFirst);
        var second = go.AddOrGetComponent<Marker>(out var addedSecond);
        var byType = go.AddOrGetComponent(typeof(Marker), out var addedByType);

        Assert.True(addedFirst);
        Assert.False(addedSecond);
        Assert.False(addedByType);
        Assert.Same(first, second);
        Assert.Same(first, byType);
        Assert.Same(first, go.GetOrAddComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
        // No OtherMarker exists yet, so this overload takes the adding path and must create
        // exactly the type it was given.
        Assert.IsType<OtherMarker>(go.AddOrGetComponent(typeof(OtherMarker)));
    }

    [Fact]
    public void FindAllOfType_keeps_the_active_scene_only_inactive_included()
    {
        // The template also carries a Marker, and its absence from the result shows that templates
        // are not searched.
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<Marker>();

        var old = new SceneObject("old");
        old.AddComponent<Marker>();
        // Additive loading keeps the earlier scene and its object "old" in place, so the search
        // has to leave that Marker out by scene. Objects created after this line belong to the new
        // scene.
        engine.Scenes.Load("New", [], LoadMode.Additive);

        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var a = root.AddComponent<Marker>();
        var b = hidden.AddComponent<Marker>();

        // The component on the inactive child is included, and the parent's component comes before
        // it.
        Assert.Equal([a, b], SceneObjectEx.FindAllOfType<Marker>());
        Assert.Empty(SceneObjectEx.FindAllOfType<OtherMarker>());
        // SceneObject is not a component type, so the helper refuses it with advice instead of
        // returning an empty result.
        var error = Assert.Throws<InvalidOperationException>(SceneObjectEx.FindAllOfType<SceneObject>);
        Assert.Equal("Use Transform instead of SceneObject when calling SceneObjectEx.FindAllOfType<>", error.Message);
    }

    [Fact]
    public void Own_object_queries_follow_the_activity_rules()
    {
        var parent = Make("parent");
        var go = Make("go", parent);
        var child = Make("child", go);
        var own = go.AddComponent<Marker>();
        child.AddComponent<OtherMarker>();

        // active itself, under an inactive parent
        parent.SetActive(false);
        Assert.Same(own, go.GetComponent<Marker>(false));
        Assert.Same(own, go.GetComponent<Marker>(true));
        // The two overloads read false differently. The generic one looks at the object's own flag
        // and still finds the component, while this one also respects the inactive parent and
        // gives null.
        Assert.Null(go.GetComponent(typeof(Marker), false));
        Assert.Same(own, go.GetComponent(typeof(Marker), true));

        // inactive itself
        parent.SetActive(true);
        go.SetActive(false);
        // With the object's own flag off, the generic overload gives null as well, unless inactive
        // objects are asked for.
        Assert.Null(go.GetComponent<Marker>(false));
        Assert.Same(own, go.GetComponent<Marker>(true));
        Assert.Empty(go.GetComponents<Marker>(false));
        Assert.Equal([own], go.GetComponents<Marker>(true));

        // a child's component is never the object's own
        go.SetActive(true);
        // Even with inactive objects included, the search does not reach down to the child that
        // holds the OtherMarker.
        Assert.Null(go.GetComponent<OtherMarker>(true));
        Assert.Null(go.GetComponent(typeof(OtherMarker), true));
        Assert.Empty(go.GetComponents<OtherMarker>(true));
        var second = go.AddComponent<Marker>();
        // An object may carry several components of one type, and they are returned in the order
        // they were added.
        Assert.Equal([own, second], go.GetComponents<Marker>(false));
    }

    [Fact]
    public void GetComponentInParent_searches_inactive_ancestors_nearest_first()
    {
        var top = Make("top");
        var middle = Make("middle", top);
        var go = Make("go", middle);
        var far = top.AddComponent<Marker>();
        var near = middle.AddComponent<Marker>();
        middle.SetActive(false);

        // The middle object is inactive and false is passed, yet its component is found. It also
        // wins over the one on top, because the walk goes from the nearest ancestor upwards.
        Assert.Same(near, SceneObjectEx.GetComponentInParent(go, typeof(Marker), false));
        Assert.Same(near, SceneObjectEx.GetComponentInParent<Marker>(go, false));
        // Removing the nearer match straight away lets the next search carry on up to the top
        // object.
        EngineObject.DestroyImmediate(near);
        Assert.Same(far, SceneObjectEx.GetComponentInParent<Marker>(go, false));
        Assert.Null(SceneObjectEx.GetComponentInParent<OtherMarker>(go, true));
    }

    [Fact]
    public void Required_queries_raise_with_the_names_and_types()
    {
        var go = Make("Panel");
        var child = Make("child", go);
        var inChild = child.AddComponent<Marker>();

        var own = Assert.Throws<InvalidOperationException>(() => go.GetRequiredComponent<Marker>(false));
        // This message names the wanted type as the script, whereas the child and parent messages
        // below carry the type name of SceneObject there. The texts are compared whole, so any
        // change in wording fails the test.
        Assert.Equal("Script Marker on SceneObject \"Panel\" does not have the required component of type Expora.Tests.Utils.Marker", own.Message);
        Assert.Same(inChild, go.GetRequiredComponentInChildren<Marker>(false));
        var children = Assert.Throws<InvalidOperationException>(() => go.GetRequiredComponentInChildren<OtherMarker>(true));
        Assert.Equal("Script Expora.Platform.SceneObject on SceneObject \"Panel\" does not have a child with component of type Expora.Tests.Utils.OtherMarker", children.Message);
        var parents = Assert.Throws<InvalidOperationException>(() => child.GetRequiredComponentInParent<OtherMarker>());
        Assert.Equal("Script Expora.Platform.SceneObject on SceneObject \"child\" does not have a parent with component of type Expora.Tests.Utils.OtherMarker", parents.Message);
        // Once the parent holds the component, the query that has just raised returns it.
        var top = go.AddComponent<OtherMarker>();
        Assert.Same(top, child.GetRequiredComponentInParent<OtherMarker>());
        Assert.Same(inChild, child.GetRequiredComponent<Marker>(false));
    }

    [Fact]
    public void Component_and_behaviour_lookups_give_null_instead_of_raising()
    {
        var go = Make("go");
        var child = Make("child", go);
        var marker = go.AddComponent<Marker>();
        var deep = child.AddComponent<OtherMarker>();

        // The lookups in ComponentEx and BehaviourEx return null when nothing is found, unlike
        // those on SceneObject, which raise.
        Assert.Null(ComponentEx.GetRequiredComponent<OtherMarker>(marker));
        Assert.Same(deep, ComponentEx.GetRequiredComponentInChildren<OtherMarker>(marker));
        Assert.Same(marker, ComponentEx.GetRequiredComponentInParent<Marker>(deep));
        Assert.Null(BehaviourEx.GetRequiredComponent<OtherMarker>(marker));
        Assert.Same(deep, BehaviourEx.GetRequiredComponentInChildren<OtherMarker>(marker));
        // The component still exists on the child, but an inactive child is skipped, so the result
        // turns to null.
        child.SetActive(false);
        Assert.Null(ComponentEx.GetRequiredComponentInChildren<OtherMarker>(marker));
    }

    [Fact]
    public void FindComponentInChildWithTag_checks_arguments_and_prefers_the_parent()
    {
        var parent = Make("parent");
        var child = Make("child", parent);
        var hidden = Make("hidden", parent);
        var onChild = child.AddComponent<Marker>();
        var onHidden = hidden.AddComponent<OtherMarker>();
        child.Tag = "Goal";
        hidden.Tag = "Goal";
        // Both children carry the tag, so from here on the active flag decides whether the
        // OtherMarker is found.
        hidden.SetActive(false);

        Assert.Same(onChild, parent.FindComponentInChildWithTag<Marker>("Goal", false));
        Assert.Null(parent.FindComponentInChildWithTag<OtherMarker>("Goal", false));
        Assert.Same(onHidden, parent.FindComponentInChildWithTag<OtherMarker>("Goal", true));
        // Now parent and child both match by tag and type, and the parent's own component is taken
        // first.
        parent.Tag = "Goal";
        var onParent = parent.AddComponent<Marker>();
        Assert.Same(onParent, parent.FindComponentInChildWithTag<Marker>("Goal", false));

        // An empty tag is treated like a null one, and a null parent raises the same exception
        // type. The exception names no parameter, which the null ParamName checks.
        foreach (var call in new Action[]
        {
            () => parent.FindComponentInChildWithTag<Marker>("", false),
            () => parent.FindComponentInChildWithTag<Marker>(null!, false),
            () => SceneObjectEx.FindComponentInChildWithTag<Marker>(null!, "Goal", false),
        })
        {
            var error = Assert.Throws<ArgumentNullException>(call);
            Assert.Null(error.ParamName);
        }
        // The variable still refers to a C# object after destruction, but the helper treats a
        // destroyed object as null.
        EngineObject.DestroyImmediate(child);
        Assert.Throws<ArgumentNullException>(() => child.FindComponentInChildWithTag<Marker>("Goal", false));
    }

    [Fact]
    public void Except_this_queries_skip_the_object_and_warn_at_the_root()
    {
        // The chain runs root, go, child, grandchild with a Marker on each, so a query that failed
        // to skip its own object would return that object's Marker.
        var root = Make("root");
        var go = Make("go", root);
        var child = Make("child", go);
        var grandchild = Make("grandchild", child);
        var onRoot = root.AddComponent<Marker>();
        var onGo = go.AddComponent<Marker>();
        var onChild = child.AddComponent<Marker>();
        var onGrandchild = grandchild.AddComponent<Marker>();

        Assert.Same(onRoot, go.GetComponentInParentExceptThis<Marker>());
        // Ancestors are listed nearest first, so go comes before root.
        Assert.Equal([onGo, onRoot], child.GetComponentsInParentExceptThis<Marker>());
        Assert.Same(onChild, go.GetComponentInChildrenExceptThis<Marker>());
        Assert.Equal([onChild, onGrandchild], go.GetComponentsInChildrenExceptThis<Marker>());
        Assert.Null(grandchild.GetComponentInChildrenExceptThis<Marker>());

        // A root has no ancestors to search. Both queries return null, the plural one too instead
        // of an empty list, and each logs one warning without a context object, giving 2.
        Assert.Null(root.GetComponentInParentExceptThis<Marker>());
        Assert.Null(root.GetComponentsInParentExceptThis<Marker>());
        Assert.Equal(2, log.Entries.Count(e => e.Message == "There are no parents" && e.Level == LogLevel.Warning && e.Context is null));
    }

    [Fact]
    public void ChangeLayer_changes_the_object_and_its_direct_children_only()
    {
        var go = Make("go");
        var child = Make("child", go);
        var grandchild = Make("grandchild", child);
        go.ChangeLayer(5, true);
        // The layer reaches one level down: object and child become 5, while the grandchild keeps
        // 0.
        Assert.Equal((5, 5, 0), (go.Layer, child.Layer, grandchild.Layer));
        // The name resolves to layer 4, and with false the child keeps the 5 from the previous
        // call.
        go.ChangeLayer("Water", false);
        Assert.Equal((4, 5), (go.Layer, child.Layer));
        Assert.Throws<ArgumentOutOfRangeException>(() => go.ChangeLayer("No such layer", false));
    }

    [Fact]
    public void AddComponentCopy_copies_into_a_new_component_and_refuses_a_second()
    {
        var source = Make("source").AddComponent<Dial>();
        source.value = 4;
        source.note = "n";
        var go = Make("go");
        var copy = go.AddComponentCopy(source);
        Assert.NotNull(copy);
        Assert.NotSame(source, copy);
        Assert.Equal((4, "n"), (copy.value, copy.note));

        // A second copy is refused: the result is null, the object keeps its one Dial, and one
        // error is logged. As that is the sole entry, the first copy logged nothing.
        Assert.Null(go.AddComponentCopy(source));
        Assert.Single(go.GetComponents<Dial>());
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Same(go, error.Context);
        Assert.Equal("Can't add component of type Expora.Tests.Utils.Dial to SceneObject go: Component is already there", error.Message);
    }

    [Fact]
    public void Instantiate_clones_and_places()
    {
        var template = Make("tmpl");
        // This child lets the test see that cloning takes the whole tree, through the child count
        // of 1 below.
        Make("part", template);
        var dial = template.AddComponent<Dial>();
        dial.value = 9;
        // Given a component, the call clones the object that owns it and returns the matching
        // component on the clone, which is why position and children can be read from the result.
        var clone = SceneObjectEx.Instantiate(dial, new System.Numerics.Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        Assert.NotSame(dial, clone);
        Assert.Equal(9, clone.value);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Equal(1, clone.Transform.ChildCount);
        // The angle is compared to three decimals, leaving room for rounding in the rotation
        // arithmetic.
        Assert.Equal(90f, clone.Transform.EulerAngles.Y, 3);
        Assert.NotSame(template, SceneObjectEx.Instantiate(template));
    }
}
