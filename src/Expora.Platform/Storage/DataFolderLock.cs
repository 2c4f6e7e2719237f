using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Expora.Platform;

/// <summary>
/// Proof that this program alone uses a data folder, so two programs never race to write the same
/// preferences. It is an exclusive lock on <c>expora.lock</c> held through an open file (flock on
/// Unix): the system drops it when the process ends in any way, kill -9 included, so no stale
/// lock is ever left behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "expora.lock";

    private readonly FileStream stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created if missing). False when another
    /// program (or another lock in this one) holds it.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The folder or its lock file may not be written.</exception>
    public static bool TryAcquire(string folder, [NotNullWhen(true)] out DataFolderLock? folderLock)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive flock on Unix; a second open of the file fails at once.
            stream = new FileStream(Path.Combine(full, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
            folderLock = null;
            return false;
        }
        try
        {
            // For whoever looks at the folder: which process holds it.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock holds even if the note cannot be written (a full disk).
        }
        folderLock = new DataFolderLock(full, stream);
        return true;
    }

    /// <summary>What to tell the user when <see cref="TryAcquire"/> fails.</summary>
    public static string InUseMessage(string folder) =>
        $"Another Expora is already running with the data folder {Path.GetFullPath(folder)}. Close it first, or choose another data folder.";

    public void Dispose() => stream.Dispose();
}
