namespace Expora.Platform;

/// <summary>How a scene load treats what is already loaded.</summary>
public enum LoadMode
{
    /// <summary>Unload every scene (but the one that survives loads) first.</summary>
    Single = 0,
    /// <summary>Keep what is loaded and add the new scene.</summary>
    Additive = 1,
}

/// <summary>
/// The loaded scenes, the active one, the scene whose objects survive loads, the templates
/// outside any scene, and the world-wide lookups.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<Scene> scenes = [];
    private readonly List<SceneObject> templates = [];
    private readonly List<EngineObject> pendingDestroys = [];
    private Scene? persistent;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene("Untitled", null) { IsLoaded = true };
        scenes.Add(ActiveScene);
    }

    /// <summary>The scene new objects go to and that the single-instance lookups search.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => scenes;

    public IReadOnlyList<SceneObject> Templates => templates;

    /// <summary>
    /// Makes a scene of detached root objects live: they join it, it becomes the active scene,
    /// and the creation and enable work of every active object runs before this returns.
    /// </summary>
    public Scene Load(string name, IReadOnlyList<SceneObject> roots, LoadMode mode = LoadMode.Single, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (mode == LoadMode.Single)
        {
            foreach (var old in scenes.Where(s => s != persistent).ToArray()) Unload(old, replaceActive: false);
        }
        var scene = new Scene(name, path);
        foreach (var root in roots)
        {
            if (root.Scene is not null || root.Transform.Parent is not null)
                throw new InvalidOperationException($"'{root.Name}' already belongs to a scene; only detached objects can be loaded.");
            scene.AddRoot(root);
            SetScene(root.Transform, scene);
        }
        scenes.Add(scene);
        ActiveScene = scene;
        scene.IsLoaded = true;
        engine.Lifecycle.ActivateRoots(roots.ToArray());
        return scene;
    }

    /// <summary>Loads a scene file; a broken file throws <see cref="SceneFileException"/> and loads nothing.</summary>
    public Scene LoadFile(string path, LoadMode mode = LoadMode.Single) => SceneFile.Load(engine, path, mode);

    /// <summary>Destroys every object of a scene and forgets it.</summary>
    public void Unload(Scene scene) => Unload(scene, replaceActive: true);

    private void Unload(Scene scene, bool replaceActive)
    {
        ArgumentNullException.ThrowIfNull(scene);
        engine.Redraw.Request();
        foreach (var root in scene.RootList.ToArray()) engine.Lifecycle.DestroyObject(root);
        scene.RootList.Clear();
        scene.IsLoaded = false;
        engine.Lifecycle.ForgetDestroyed();
        scenes.Remove(scene);
        if (scene == persistent) persistent = null;
        // A single load sets the new scene active itself; no placeholder in between.
        if (ActiveScene == scene && replaceActive)
        {
            ActiveScene = scenes.LastOrDefault(s => s != persistent) ?? new Scene("Untitled", null) { IsLoaded = true };
            if (!scenes.Contains(ActiveScene)) scenes.Add(ActiveScene);
        }
    }

    /// <summary>Moves a root object into the scene that is never unloaded.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene is null) return;
        if (persistent is null)
        {
            persistent = new Scene("KeepAcrossLoads", null) { IsLoaded = true };
            scenes.Add(persistent);
        }
        if (root.Scene == persistent) return;
        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        SetScene(root.Transform, persistent);
    }

    /// <summary>The scene that holds the objects that survive loads, once one was kept.</summary>
    public Scene? PersistentScene => persistent;

    internal void AdoptRoot(SceneObject obj, Scene scene)
    {
        scene.AddRoot(obj);
        SetScene(obj.Transform, scene);
        engine.Lifecycle.RefreshActivation(obj);
    }

    /// <summary>Puts a detached hierarchy under a parent without running any lifecycle yet.</summary>
    internal static void LinkDetached(SceneObject root, Transform parent)
    {
        root.Transform.LinkParent(parent);
        SetScene(root.Transform, parent.SceneObject.Scene);
    }

    internal void RegisterTemplate(SceneObject obj) => templates.Add(obj);

    internal void Reparent(Transform child, Transform? parent)
    {
        var obj = child.SceneObject;
        var oldScene = obj.Scene;
        engine.Redraw.Request();
        var wasTemplate = oldScene is null && templates.Contains(child.Root.SceneObject);
        if (child.Parent is null)
        {
            if (oldScene is not null) oldScene.RemoveRoot(obj);
            else templates.Remove(obj);
        }
        child.LinkParent(parent);
        var newScene = parent is null ? oldScene : parent.SceneObject.Scene;
        if (parent is null)
        {
            if (newScene is not null) newScene.AddRoot(obj);
            else if (wasTemplate) templates.Add(obj);
        }
        if (newScene != oldScene) SetScene(child, newScene);
        if (obj.Scene is not null || obj.ActiveInHierarchy) engine.Lifecycle.RefreshActivation(obj);
    }

    private static void SetScene(Transform t, Scene? scene)
    {
        t.SceneObject.Scene = scene;
        foreach (var child in t.ChildList) SetScene(child, scene);
    }

    // ---- destruction ----

    internal void DestroyLater(EngineObject obj)
    {
        if (!pendingDestroys.Contains(obj)) pendingDestroys.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                var parent = so.Transform.Parent;
                engine.Lifecycle.DestroyObject(so);
                if (parent is not null) so.Transform.LinkParent(null);
                else so.Scene?.RemoveRoot(so);
                templates.Remove(so);
                break;
            case Transform t:
                DestroyNow(t.SceneObject);
                break;
            case Component c:
                engine.Lifecycle.DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    internal void RunPendingDestroys()
    {
        if (pendingDestroys.Count == 0) return;
        // Destroying can queue more destroys; they go to the next frame.
        var batch = pendingDestroys.ToArray();
        pendingDestroys.Clear();
        foreach (var obj in batch)
        {
            if (!obj.IsDestroyed) DestroyNow(obj);
        }
    }

    // ---- lookups ----

    /// <summary>Every scene object of every loaded scene, depth first, scene by scene.</summary>
    public IEnumerable<SceneObject> AllObjects() => scenes.ToArray().SelectMany(s => s.AllObjects());

    /// <summary>Every template and its descendants.</summary>
    public IEnumerable<SceneObject> AllTemplateObjects()
    {
        foreach (var t in templates.ToArray())
        {
            var stack = new Stack<Transform>();
            stack.Push(t.Transform);
            while (stack.Count > 0)
            {
                var x = stack.Pop();
                yield return x.SceneObject;
                for (var i = x.ChildList.Count - 1; i >= 0; i--) stack.Push(x.ChildList[i]);
            }
        }
    }

    /// <summary>
    /// Every component of the type on any object the engine holds: loaded scenes, active and
    /// inactive, then templates. The component's <c>SceneObject.Scene</c> says where it lives.
    /// </summary>
    public IEnumerable<T> AllComponentsOfType<T>() where T : class =>
        AllObjects().Concat(AllTemplateObjects()).SelectMany(o => o.ComponentList.OfType<T>()).ToArray();

    public IEnumerable<Component> AllComponentsOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AllObjects().Concat(AllTemplateObjects()).SelectMany(o => o.ComponentList.Where(type.IsInstanceOfType)).ToArray();
    }

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Footer/Home").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            // "/Canvas" names a root itself.
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in scenes)
            {
                foreach (var root in scene.RootList)
                {
                    if (root.Name != rootName) continue;
                    var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
                }
            }
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == nameOrPath);
    }

    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.CompareTag(tag));

    public SceneObject[] FindAllWithTag(string tag) => AllObjects().Where(o => o.ActiveInHierarchy && o.CompareTag(tag)).ToArray();
}
