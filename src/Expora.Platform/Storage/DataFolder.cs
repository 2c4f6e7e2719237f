namespace Expora.Platform;

/// <summary>
/// The folder that holds what the program writes (preferences, keys, logs, web profile): made
/// readable by its owner only. A folder that already was a data folder (it holds the lock file)
/// is tightened too; any other existing folder (say one given by mistake) is left as it is.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="folder"/> (and its parents) when missing; returns its full path.</summary>
    /// <exception cref="DataFolderException">It cannot be created or is not a folder; the message says which and why.</exception>
    public static string Prepare(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new DataFolderException("The data folder setting is empty: name a folder, e.g. --data-dir ~/.local/share/expora.");
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"The data folder '{folder}' is not a usable path: {e.Message}", e);
        }
        try
        {
            if (File.Exists(full)) throw new DataFolderException($"The data folder {full} cannot be used: it is a file, not a folder.");
            var existed = Directory.Exists(full);
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
                return full;
            }
            if (!existed) Directory.CreateDirectory(full, OwnerOnly);
            // Created folders are subject to the umask, which may take bits from the owner too.
            if (!existed || File.Exists(Path.Combine(full, DataFolderLock.FileName)))
            {
                if (File.GetUnixFileMode(full) != OwnerOnly) File.SetUnixFileMode(full, OwnerOnly);
            }
            return full;
        }
        catch (DataFolderException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {full} cannot be created or used: {Describe(e)}", e);
        }
    }

    /// <summary>A file-system failure in a few words, for messages that already name the path.</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a part of the path is not a folder",
        _ when e.HResult == 30 => "the file system is read-only",
        _ when e.HResult == 28 => "no space left on the device",
        _ => e.Message,
    };
}

/// <summary>The data folder cannot be used. The message names the folder and why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException() { }
    public DataFolderException(string message) : base(message) { }
    public DataFolderException(string message, Exception inner) : base(message, inner) { }
}
