namespace Expora.Testing;

/// <summary>The checkout the tests and benchmarks run from, where the scenes, flows and sources are.</summary>
public static class RepoRoot
{
    private static readonly Lazy<string> Found = new(Find);

    /// <summary>The folder that holds Expora.slnx, above the running assembly.</summary>
    public static string Folder => Found.Value;

    /// <summary>A path below the root: <c>RepoRoot.Combine("scenes", "Main.scene.json")</c>.</summary>
    public static string Combine(params string[] parts) => Path.Combine([Folder, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Expora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Expora.slnx not found above " + AppContext.BaseDirectory);
    }
}
