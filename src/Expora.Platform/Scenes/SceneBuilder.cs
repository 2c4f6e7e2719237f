namespace Expora.Platform;

/// <summary>
/// Builds a scene in code, for tests: objects and components are put together detached, with no
/// lifecycle, and go live together on <see cref="Load"/>, as a scene file's would.
/// </summary>
public sealed class SceneBuilder
{
    private readonly Engine engine;
    private readonly string name;
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> templates = [];
    private bool loaded;

    public SceneBuilder(string name = "Test", Engine? engine = null)
    {
        this.engine = engine ?? Engine.Current;
        this.name = name;
    }

    /// <summary>A new object under <paramref name="parent"/>, or a new root.</summary>
    public SceneObject Object(string objectName, SceneObject? parent = null, bool rect = false, bool active = true)
    {
        ObjectDisposedException.ThrowIf(loaded, this);
        var obj = SceneObject.CreateDetached(objectName, rect, engine);
        if (!active) obj.SetActive(false);
        if (parent is not null) obj.Transform.LinkParent(parent.Transform);
        else roots.Add(obj);
        return obj;
    }

    /// <summary>A root outside any scene, registered as a template on load.</summary>
    public SceneObject Template(string objectName, bool rect = false)
    {
        ObjectDisposedException.ThrowIf(loaded, this);
        var obj = SceneObject.CreateDetached(objectName, rect, engine);
        templates.Add(obj);
        return obj;
    }

    /// <summary>Adds a component (and its companions) and lets <paramref name="setup"/> fill its settings.</summary>
    public T Add<T>(SceneObject obj, Action<T>? setup = null) where T : Component
    {
        ObjectDisposedException.ThrowIf(loaded, this);
        ArgumentNullException.ThrowIfNull(obj);
        var component = obj.AddComponent<T>();
        setup?.Invoke(component);
        return component;
    }

    /// <summary>Makes the scene live: all creation work runs before this returns.</summary>
    public Scene Load(LoadMode mode = LoadMode.Single)
    {
        ObjectDisposedException.ThrowIf(loaded, this);
        loaded = true;
        foreach (var t in templates) engine.Scenes.RegisterTemplate(t);
        return engine.Scenes.Load(name, roots, mode);
    }
}
