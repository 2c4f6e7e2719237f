/*
 * Copies a scene object with its children and components in two passes that share one map from
 * each original to its clone. CloneObjects first builds the whole tree with unfilled components
 * and records the pairs; CopyFields then fills the components, with RemapValue swapping references
 * to mapped objects for their clones. The order matters, because a field may point at an object
 * that the first pass reaches late. Instantiate links the copy under a parent, or hands it to the
 * active scene, after both passes are done.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Expora.Platform;

/// <summary>A field value that knows how to copy itself for a clone, pointing its references at the clone's objects.</summary>
public interface ICloneRemappable
{
    /// <summary>
    /// Returns the copy. An implementer passes each reference it holds through remap, which gives
    /// back the clone's counterpart for an object inside the cloned hierarchy and the same object
    /// for one outside it.
    /// </summary>
    object CloneRemapped(Func<object?, object?> remap);
}

/// <summary>
/// Deep clones of hierarchies: every object and component is copied with every field value;
/// references to objects inside the cloned hierarchy point at their clones, others stay.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Field lists are kept per type to avoid repeated reflection; the dictionary is concurrent
    /// because engines on different threads share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Takes an object or one of its components, but clones the owning object with its whole
    /// subtree either way. The result is the counterpart of what was passed in: given a component
    /// on a door, it is that component on the new door.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        ObjectDestroyedException.ThrowIfDestroyed(original);
        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}.", nameof(original)),
        };
        var engine = sourceRoot.Engine;
        // Keyed by identity, so an Equals override in a component class cannot merge two originals
        // into one entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CloneObjects(sourceRoot, engine, map);
        cloneRoot.Name = sourceRoot.Name + " (Clone)";

        // Runs once the map is complete, so a script on a parent that holds its child's transform
        // gets the cloned child's transform.
        foreach (var (src, dst) in map.ToArray())
        {
            // Transforms are copied by CopyTransform: their raw fields hold the hierarchy links.
            if (src is Component sc && dst is Component dc && src is not Transform) CopyFields(sc, dc, map);
        }

        // Placed before it goes live, so its creation work sees where it stands.
        if (parent is not null) SceneManager.LinkDetached(cloneRoot, parent);
        if (position is { } p) cloneRoot.Transform.Position = p;
        if (rotation is { } r) cloneRoot.Transform.Rotation = r;
        if (parent is not null) engine.Lifecycle.RefreshActivation(cloneRoot);
        else engine.Scenes.AdoptRoot(cloneRoot, engine.Scenes.ActiveScene);

        return (T)map[original];
    }

    private static SceneObject CloneObjects(SceneObject source, Engine engine, Dictionary<EngineObject, EngineObject> map)
    {
        // The flag asks for a RectTransform when the source has one, which CopyTransform needs to
        // carry over anchors, pivot and size.
        var clone = SceneObject.CreateDetached(source.Name, source.Transform is RectTransform, engine);
        clone.Tag = source.Tag;
        clone.Layer = source.Layer;
        if (!source.ActiveSelf) clone.SetActive(false);
        map[source] = clone;
        CopyTransform(source.Transform, clone.Transform);
        map[source.Transform] = clone.Transform;
        foreach (var c in source.ComponentList)
        {
            // The new object already has its transform, mapped above; destroyed components get
            // neither a clone nor a map entry.
            if (c is Transform || c.IsDestroyed) continue;
            // Create would also add required companions, which would then be copied a second time
            // when this loop reaches the source's own.
            var copy = ComponentFactory.Instantiate(c.GetType());
            clone.AddBuiltComponent(copy);
            map[c] = copy;
        }
        foreach (var child in source.Transform.ChildList)
        {
            var childClone = CloneObjects(child.SceneObject, engine, map);
            childClone.Transform.LinkParent(clone.Transform);
        }
        return clone;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin;
            rt.AnchorMax = rf.AnchorMax;
            rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta;
            rt.AnchoredPosition = rf.AnchoredPosition;
            rt.RootSpace = rf.RootSpace;
            // Its position is derived from the parent's rectangle, which the clone does not have yet.
            rt.Depth = rf.Depth;
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // FieldsOf stops below Behaviour, so the private enabled flag is not among the fields and
        // has to be carried over through the property.
        if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        object? Remap(object? value) => RemapValue(value, map);
        foreach (var field in FieldsOf(from.GetType()))
        {
            // Delegates are run-time wiring to the original's listeners: the clone keeps what its construction gave it.
            if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
            // Overwrites whatever the constructor put in the field, private and readonly fields
            // included.
            field.SetValue(to, RemapValue(field.GetValue(from), map, Remap));
        }
    }

    /// <summary>A settings record of the app or the platform ([Serializable] class outside the base library): copied, not shared.</summary>
    private static bool IsSettingsRecord(Type type) => RecordCache.GetOrAdd(type, static t =>
        t.IsClass && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false)
        && ComponentTypes.BuildsOnPlatform(t.Assembly));

    private static readonly ConcurrentDictionary<Type, bool> RecordCache = new();

    /// <summary>
    /// No constructor or field initialiser runs, so a record needs no parameterless constructor and
    /// its values come from the source alone. The walk up the base types is needed because
    /// reflection on a derived type does not return the private fields of its bases.
    /// </summary>
    private static object CopyRecord(object record, Func<object?, object?> remap)
    {
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(record.GetType());
        for (var t = record.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, remap(f.GetValue(record)));
        }
        return copy;
    }

    /// <summary>
    /// Supplies a remap that calls back into this overload, so nested values are followed down: a
    /// list of records holding component references becomes a new list of new records with remapped
    /// references.
    /// </summary>
    private static object? RemapValue(object? value, Dictionary<EngineObject, EngineObject> map) => RemapValue(value, map, v => RemapValue(v, map));

    /// <summary>
    /// The order of the cases decides: engine objects are looked up before anything is copied, and
    /// a type with ICloneRemappable copies itself even if it would also pass as a list or record.
    /// Copied lists, arrays and records are not entered in the map, so two fields sharing one list
    /// receive a copy each.
    /// </summary>
    private static object? RemapValue(object? value, Dictionary<EngineObject, EngineObject> map, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // An object outside the hierarchy, such as a shared DataAsset, has no entry and
                // stays the same reference.
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case ICloneRemappable r:
                return r.CloneRemapped(remap);
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(remap(array.GetValue(i)), i);
                return copy;
            case Array primitive:
                // Primitive elements hold no references, so a shallow copy is enough.
                return primitive.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(remap(item));
                return newList;
            case not null when IsSettingsRecord(value.GetType()):
                return CopyRecord(value, remap);
            default:
                // Strings, numbers and plain structs end here unchanged; a struct that holds
                // component references has to implement ICloneRemappable to have them remapped.
                return value;
        }
    }

    /// <summary>Instance fields of the component class and its bases below the engine's own classes.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        // Stopping at the engine's own classes keeps the clone's owner and lifecycle flags its
        // own; copying Component's sceneObject field would tie the clone to the original's object.
        // DeclaredOnly at each level lists a field once and still reaches private fields of base
        // classes.
        for (var x = t; x is not null && x != typeof(ScriptBehaviour) && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                fields.Add(f);
            }
        }
        return [.. fields];
    });
}
