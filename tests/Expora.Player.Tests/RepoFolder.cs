namespace Expora.Player.Tests;

/// <summary>The checkout the tests run from, where the scenes, flows and sources are.</summary>
internal static class RepoFolder
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Expora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Expora.slnx not found above " + AppContext.BaseDirectory);
    }
}
