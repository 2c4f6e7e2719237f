namespace Expora.Platform;

/// <summary>Something attached to one scene object. Its settings are its fields, filled from the scene.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Set only by Attach, and nothing in this class clears it, so IsAttached says nothing about
    /// destruction; test IsDestroyed for that.
    /// </summary>
    private SceneObject? sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// Once attached, a component shares its object's name, so setting it renames the object. Until
    /// then the name is kept in the base class.
    /// </summary>
    public override string Name
    {
        get => sceneObject?.Name ?? base.Name;
        set
        {
            if (sceneObject is not null) sceneObject.Name = value;
            else base.Name = value;
        }
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Something this component shows changed: the next frame is drawn.</summary>
    protected void Changed() => sceneObject?.Engine.Redraw.Request();

    /// <summary>Sets a field that is drawn; a change (not the same value again) is drawn in the next frame.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    internal bool IsAttached => sceneObject is not null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
}
