using System.Text.Json;

namespace Expora.Platform;

/// <summary>
/// A scene file read and checked but not yet built (<see cref="SceneFile.Read"/>): what a load
/// can do before it needs the engine's thread. Loaded once with <see cref="SceneFile.Load(Engine, PreparedScene, LoadMode)"/>,
/// which disposes it; disposing one that is never loaded frees its JSON.
/// </summary>
public sealed class PreparedScene : IDisposable
{
    private readonly JsonDocument document;
    private int disposed;

    internal PreparedScene(string fileName, JsonDocument document, SceneData data)
    {
        FileName = fileName;
        this.document = document;
        Data = data;
    }

    /// <summary>The file's name, as errors name it.</summary>
    public string FileName { get; }

    /// <summary>The full path of the file, when it came from one.</summary>
    public string? Path { get; internal set; }

    // Its field values point into the document, so it lives until the build.
    internal SceneData Data { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) document.Dispose();
    }
}
