using System.Numerics;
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
}
