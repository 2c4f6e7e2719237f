namespace Expora.Platform;

/// <summary>
/// The data assets packaged with the program, by resource path, for one engine
/// (<c>engine.Services.Get&lt;PackagedResources&gt;()</c>). The program (or a test) adds them;
/// the app loads them by class and path.
/// </summary>
public sealed class PackagedResources : IEngineService<PackagedResources>
{
    private readonly Lock gate = new();
    private readonly List<(string Path, DataAsset Asset)> assets = [];

    private PackagedResources()
    {
    }

    static PackagedResources IEngineService<PackagedResources>.Create(Engine engine) => new();

    public void Add(string path, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (gate) assets.Add((Normalize(path), asset));
    }

    /// <summary>
    /// The first asset of class <typeparamref name="T"/> at <paramref name="path"/> or below it
    /// (the empty path is the root, so it finds any), in the order they were added; null when none.
    /// </summary>
    public T? Load<T>(string path) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(path);
        var prefix = Normalize(path);
        lock (gate)
        {
            foreach (var (p, asset) in assets)
            {
                if (asset is T match && !asset.IsDestroyed && (prefix.Length == 0 || p == prefix || p.StartsWith(prefix + "/", StringComparison.Ordinal)))
                    return match;
            }
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
