namespace Expora.Platform;

/// <summary>
/// An entity of a scene: a name, tag and layer, an active flag, a transform and a list of
/// components. Screens are shown and hidden by activating and deactivating scene objects.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private string tag = "Untagged";
    private int layer;

    /// <summary>A new active root object in the active scene of the current engine.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, rect: false)
    {
    }

    /// <summary>A new active root object; with <paramref name="rect"/> its transform is a <see cref="RectTransform"/>.</summary>
    public SceneObject(string name, bool rect)
        : this(name, rect, Engine.Current, attach: true)
    {
    }

    private SceneObject(string name, bool rect, Engine engine, bool attach)
    {
        Name = name;
        Engine = engine;
        ActiveSelf = true;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        ActiveInHierarchy = true;
        if (attach)
        {
            var scene = engine.Scenes.ActiveScene;
            ActiveInHierarchy = false;
            engine.Scenes.AdoptRoot(this, scene);
        }
        else
        {
            ActiveInHierarchy = false;
        }
    }

    /// <summary>
    /// An object outside any scene: never live, used as the original of <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>.
    /// </summary>
    public static SceneObject CreateTemplate(string name, bool rect = false)
    {
        var engine = Engine.Current;
        var obj = new SceneObject(name, rect, engine, attach: false);
        engine.Scenes.RegisterTemplate(obj);
        return obj;
    }

    /// <summary>An object that belongs to no scene yet: the scene loader builds hierarchies this way before loading them.</summary>
    internal static SceneObject CreateDetached(string name, bool rect, Engine engine) => new(name, rect, engine, attach: false);

    internal Engine Engine { get; }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to, or none for a template.</summary>
    public Scene? Scene { get; internal set; }

    public string Tag
    {
        get => tag;
        set => tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>Active itself and all its parents: only such objects run their components.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>In a loaded scene (not a template).</summary>
    internal bool IsInWorld => Scene is not null && Scene.IsLoaded;

    public void SetActive(bool value)
    {
        // An object on its way out stays down, so no destroyed component runs again.
        if (IsDestroyed || IsBeingDestroyed || ActiveSelf == value) return;
        ActiveSelf = value;
        Engine.Lifecycle.RefreshActivation(this);
    }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    // ---- adding ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDestroyedException.ThrowIfDestroyed(this);
        var component = ComponentFactory.Create(type, this);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component built by the scene loader without running companions; lifecycle runs when the scene goes live.</summary>
    internal void AddBuiltComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    internal void ReplaceTransform(Transform transform)
    {
        components[0] = transform;
        Transform = transform;
    }

    // ---- own lookups ----

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed) return found;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();
    }

    // ---- hierarchy lookups: depth first, own object first ----

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInParent(typeof(T), includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            t.SceneObject.GetComponents(results);
        }
        return [.. results];
    }

    // ---- world lookups ----

    /// <summary>The first active object with this name anywhere in the loaded scenes, or a path such as "Canvas/Footer/Home".</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Current.Scenes.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => Engine.Current.Scenes.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Engine.Current.Scenes.FindAllWithTag(tag);

    /// <summary>Places a root object in the scene whose objects survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Engine.Current.Scenes.KeepAcrossLoads(obj);
}
