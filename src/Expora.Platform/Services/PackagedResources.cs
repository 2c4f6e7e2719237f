using System.Runtime.CompilerServices;

namespace Expora.Platform;

/// <summary>
/// The data assets packaged with the program, by resource path, for the engine of the calling
/// thread. The program (or a test) adds them; the app loads them by class and path.
/// </summary>
public static class PackagedResources
{
    private static readonly ConditionalWeakTable<Engine, List<(string Path, DataAsset Asset)>> Tables = new();

    public static void Add(string path, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        var table = Tables.GetOrCreateValue(Engine.Current);
        lock (table) table.Add((Normalize(path), asset));
    }

    /// <summary>
    /// The first asset of class <typeparamref name="T"/> at <paramref name="path"/> or below it
    /// (the empty path is the root, so it finds any), in the order they were added; null when none.
    /// </summary>
    public static T? Load<T>(string path) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Tables.TryGetValue(Engine.Current, out var table)) return null;
        var prefix = Normalize(path);
        lock (table)
        {
            foreach (var (p, asset) in table)
            {
                if (asset is T match && !asset.IsDestroyed && (prefix.Length == 0 || p == prefix || p.StartsWith(prefix + "/", StringComparison.Ordinal)))
                    return match;
            }
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
