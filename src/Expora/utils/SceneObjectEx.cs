using System.Globalization;
using System.Numerics;
using BrixUtils;
using Expora.Platform;

/// <summary>Component lookups, additions and clones on scene objects.</summary>
public static class SceneObjectEx
{
    // ---- obtain or add ----

    /// <summary>The object's component of type <typeparamref name="T"/>, added first if there is none. Works on inactive objects.</summary>
    public static T AddOrGetComponent<T>(this SceneObject go) where T : Component =>
        AddOrGetComponent<T>(go, out _);

    /// <summary>As <see cref="AddOrGetComponent{T}(SceneObject)"/>; <paramref name="wasComponentAdded"/> tells whether one was added.</summary>
    public static T AddOrGetComponent<T>(this SceneObject go, out bool wasComponentAdded) where T : Component
    {
        var found = go.GetComponent<T>();
        wasComponentAdded = found is null;
        return found ?? go.AddComponent<T>();
    }

    /// <summary>The object's component of <paramref name="componentType"/>, added first if there is none.</summary>
    public static Component AddOrGetComponent(this SceneObject go, Type componentType) =>
        AddOrGetComponent(go, componentType, out _);

    /// <summary>As <see cref="AddOrGetComponent(SceneObject, Type)"/>; <paramref name="wasComponentAdded"/> tells whether one was added.</summary>
    public static Component AddOrGetComponent(this SceneObject go, Type componentType, out bool wasComponentAdded)
    {
        var found = go.GetComponent(componentType);
        wasComponentAdded = found is null;
        return found ?? go.AddComponent(componentType);
    }

    /// <summary>The same as <see cref="AddOrGetComponent{T}(SceneObject)"/>.</summary>
    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component => AddOrGetComponent<T>(go);

    // ---- copy ----

    /// <summary>
    /// A new <typeparamref name="T"/> on <paramref name="go"/> filled from <paramref name="toCopy"/>
    /// (see <see cref="ComponentEx1.GetCopyOf{T}"/>). When the object already has one, the error
    /// is logged and nothing is added: the result is then null.
    /// </summary>
    public static T? AddComponentCopy<T>(this SceneObject go, T toCopy) where T : Component
    {
        if (go.GetComponent<T>() is not null)
        {
            Log.ErrorFormat(go, "Can't add component of type {0} to SceneObject {1}: Component is already there", typeof(T).FullName, go.Name);
            return null;
        }
        return go.AddComponent<T>().GetCopyOf(toCopy);
    }

    // ---- own-object queries ----

    /// <summary>
    /// The object's own component of the type, or null. An object not active in the scene is
    /// searched only with <paramref name="includeInactiveObjects"/>.
    /// </summary>
    public static Component? GetComponent(this SceneObject go, Type componentType, bool includeInactiveObjects)
    {
        var first = go.GetComponentInChildren(componentType, includeInactiveObjects);
        return first is not null && first.SceneObject == go ? first : null;
    }

    /// <summary>
    /// The object's own <typeparamref name="T"/>, or null. An object active itself is searched
    /// whatever its parents; an inactive one only with <paramref name="includeInactiveObjects"/>.
    /// </summary>
    public static T? GetComponent<T>(this SceneObject go, bool includeInactiveObjects) where T : class
    {
        if (go.ActiveSelf) return go.GetComponent<T>();
        foreach (var c in go.GetComponentsInChildren<T>(includeInactiveObjects))
        {
            return ((Component)(object)c).SceneObject == go ? c : null;
        }
        return null;
    }

    /// <summary>The object's own components of <typeparamref name="T"/> (never its children's), as a new array.</summary>
    public static T[] GetComponents<T>(this SceneObject go, bool includeInactiveObjects) where T : class
    {
        var own = new List<T>();
        foreach (var c in go.GetComponentsInChildren<T>(includeInactiveObjects))
        {
            if (c is null) continue;
            if (((Component)(object)c).SceneObject != go) break;
            own.Add(c);
        }
        return [.. own];
    }

    /// <summary>
    /// The component of the type on the object or its nearest ancestor that has one, or null.
    /// Inactive objects are always searched; <paramref name="includeInactiveObjects"/> has no effect.
    /// </summary>
    public static Component? GetComponentInParent(this SceneObject go, Type componentType, bool includeInactiveObjects)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var found = GetComponent(t.SceneObject, componentType, true);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>As the run-time type form, for <typeparamref name="T"/>.</summary>
    public static Component? GetComponentInParent<T>(this SceneObject go, bool includeInactiveObjects) =>
        GetComponentInParent(go, typeof(T), includeInactiveObjects);

    // ---- required queries ----

    /// <summary>The object's own <typeparamref name="T"/> (as <see cref="GetComponent{T}(SceneObject, bool)"/>); an error when missing.</summary>
    public static T GetRequiredComponent<T>(this SceneObject go, bool includeInactiveObjects) where T : class
    {
        var found = GetComponent<T>(go, includeInactiveObjects);
        if (found is Component) return found;
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Script {1} on SceneObject \"{0}\" does not have the required component of type {2}", go.Name, typeof(T).Name, typeof(T).FullName));
    }

    /// <summary>The first <typeparamref name="T"/> of the object's hierarchy (itself first); an error when there is none.</summary>
    public static T GetRequiredComponentInChildren<T>(this SceneObject go, bool includeInactiveObjects) where T : class
    {
        var found = go.GetComponentInChildren<T>(includeInactiveObjects);
        if (found is not null) return found;
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Script {1} on SceneObject \"{0}\" does not have a child with component of type {2}", go.Name, typeof(SceneObject).FullName, typeof(T).FullName));
    }

    /// <summary>The first <typeparamref name="T"/> on the object or its nearest active ancestor; an error when there is none.</summary>
    public static T GetRequiredComponentInParent<T>(this SceneObject go) where T : class
    {
        var found = go.GetComponentInParent<T>(false);
        if (found is not null) return found;
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Script {1} on SceneObject \"{0}\" does not have a parent with component of type {2}", go.Name, typeof(SceneObject).FullName, typeof(T).FullName));
    }

    // ---- tagged search ----

    /// <summary>The first <typeparamref name="T"/> of the hierarchy (the parent's own first) whose object has exactly the tag, or null.</summary>
    public static T? FindComponentInChildWithTag<T>(this SceneObject parent, string tag, bool forceActive) where T : class
    {
        if (parent == null || string.IsNullOrEmpty(tag))
        {
#pragma warning disable CA2208 // The error carries neither a parameter name nor a message.
            throw new ArgumentNullException();
#pragma warning restore CA2208
        }
        foreach (var c in parent.GetComponentsInChildren<T>(forceActive))
        {
            if (((Component)(object)c).SceneObject.CompareTag(tag)) return c;
        }
        return null;
    }

    // ---- active-scene search ----

    /// <summary>
    /// Every component of type <typeparamref name="T"/> in the active scene, inactive ones
    /// included, templates and other loaded scenes left out, in the engine's order.
    /// </summary>
    public static T[] FindAllOfType<T>() where T : class
    {
        if (typeof(T) == typeof(SceneObject))
            throw new InvalidOperationException("Use Transform instead of SceneObject when calling SceneObjectEx.FindAllOfType<>");
        var engine = Engine.Current;
        var active = engine.Scenes.ActiveScene;
        var results = new List<T>();
        foreach (var component in engine.Scenes.AllComponentsOfType(typeof(T)))
        {
            if (component.SceneObject.Scene == active) results.Add((T)(object)component);
        }
        return [.. results];
    }

    // ---- cloning ----

    /// <summary>The engine's clone of the object, with its whole hierarchy.</summary>
    public static T Instantiate<T>(this T template) where T : EngineObject => EngineObject.Instantiate(template);

    /// <summary>A clone placed at a world position and rotation.</summary>
    public static T Instantiate<T>(this T template, Vector3 position, Quaternion rotation) where T : Component
    {
        var clone = EngineObject.Instantiate(template);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        return clone;
    }
}
