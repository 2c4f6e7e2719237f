using Expora.Platform;

/// <summary>Component lookups from a component's scene object. Despite the names they never raise: a missing component gives null.</summary>
public static class ComponentEx
{
    /// <summary>The object's own <typeparamref name="T"/>, or null.</summary>
    public static T? GetRequiredComponent<T>(this Component component) where T : class => component.SceneObject.GetComponent<T>();

    /// <summary>The first <typeparamref name="T"/> of the object's hierarchy (active objects only), or null.</summary>
    public static T? GetRequiredComponentInChildren<T>(this Component component) where T : class => component.SceneObject.GetComponentInChildren<T>(false);

    /// <summary>The first <typeparamref name="T"/> on the object or its nearest ancestor (active objects only), or null.</summary>
    public static T? GetRequiredComponentInParent<T>(this Component component) where T : class => component.SceneObject.GetComponentInParent<T>(false);
}
