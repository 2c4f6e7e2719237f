namespace Expora.Platform;

/// <summary>
/// Loads scene files: JSON (comments and trailing commas allowed) describing a tree of objects
/// with their components and settings, and optionally layer names and templates. A broken file
/// fails with one <see cref="SceneFileException"/> and nothing of it is loaded.
/// </summary>
public static class SceneFile
{
    /// <summary>Loads the file into the current engine, replacing the loaded scenes or adding to them.</summary>
    public static Scene Load(string path, LoadMode mode = LoadMode.Single) => Load(Engine.Current, path, mode);

    public static Scene Load(Engine engine, string path, LoadMode mode = LoadMode.Single) => Load(engine, Reader(engine, path)(), mode);

    /// <summary>
    /// For a load whose slow part runs elsewhere: what the read needs of the engine is taken now,
    /// on the engine's thread; the function returned reads the file, parses and checks it and finds
    /// the classes it names, on any thread, throwing what <see cref="Load(Engine, string, LoadMode)"/> would.
    /// </summary>
    public static Func<PreparedScene> Reader(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var types = engine.Services.Get<ComponentTypes>();
        var layers = SceneReader.LayerNames(engine);
        return () => Read(types, layers, path);
    }

    private static PreparedScene Read(ComponentTypes types, string[] layers, string path)
    {
        var fileName = System.IO.Path.GetFileName(path);
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(fileName, "", "cannot be read: " + e.Message, e);
        }
        var prepared = SceneReader.Prepare(types, layers, text, fileName);
        prepared.Path = System.IO.Path.GetFullPath(path);
        return prepared;
    }

    /// <summary>Builds and loads a scene read by <see cref="Reader"/>, on the engine's thread; nothing of a broken one is loaded.</summary>
    public static Scene Load(Engine engine, PreparedScene scene, LoadMode mode = LoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scene);
        using (scene) return Apply(engine, SceneReader.Build(engine, scene), mode, scene.Path);
    }

    /// <summary>Loads scene text as if read from a file of that name (for tests and embedded scenes).</summary>
    public static Scene LoadText(Engine engine, string json, string fileName, LoadMode mode = LoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        return Apply(engine, SceneReader.Read(engine, json, fileName), mode, null);
    }

    /// <summary>Reads and checks a file without loading it: throws what <see cref="Load(string, LoadMode)"/> would.</summary>
    public static void Check(Engine engine, string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SceneReader.Read(engine, json, fileName);
    }

    private static Scene Apply(Engine engine, SceneReader.Result result, LoadMode mode, string? path)
    {
        foreach (var (index, name) in result.Layers) engine.Layers.SetName(index, name);
        foreach (var template in result.Templates) engine.Scenes.RegisterTemplate(template);
        return engine.Scenes.Load(result.Name, result.Roots, mode, path);
    }
}
