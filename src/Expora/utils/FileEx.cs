/// <summary>File system helpers.</summary>
public static class FileEx
{
    /// <summary>
    /// Makes sure the folder part of <paramref name="folder"/> exists: the last path element is
    /// taken for a file name ("a/b/c" and "a/b/" both ensure "a/b"). File system errors reach the caller.
    /// </summary>
    public static void CreateDirectoryIfNotExists(this string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        var directory = Path.GetDirectoryName(folder);
        if (string.IsNullOrEmpty(directory) || Directory.Exists(directory)) return;
        Directory.CreateDirectory(directory);
    }
}
