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

    public static Scene Load(Engine engine, string path, LoadMode mode = LoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(path);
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
        return Apply(engine, SceneReader.Read(engine, text, fileName), mode, System.IO.Path.GetFullPath(path));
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
