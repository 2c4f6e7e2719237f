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
    /// Takes the lock of <paramref name="folder"/> (created if missing). False only when another
    /// program (or another lock in this one) holds it.
    /// </summary>
    /// <exception cref="DataFolderException">The folder or its lock file cannot be created or opened (read-only, a file, no permission).</exception>
    public static bool TryAcquire(string folder, [NotNullWhen(true)] out DataFolderLock? folderLock)
    {
        var full = DataFolder.Prepare(folder);
        var path = Path.Combine(full, FileName);
        FileStream stream;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 1 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // FileShare.None takes an exclusive flock on Unix; a second open of the file fails at once.
            stream = new FileStream(path, options);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            folderLock = null;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = Directory.Exists(path) ? "it is a folder" : DataFolder.Describe(e);
            throw new DataFolderException($"The data folder {full} cannot be used: its lock file {path} cannot be opened: {why}", e);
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

    // Only a lock that is taken means "already running": EWOULDBLOCK on Linux, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    /// <summary>What to tell the user when <see cref="TryAcquire"/> fails.</summary>
    public static string InUseMessage(string folder) =>
        $"Another Expora is already running with the data folder {Path.GetFullPath(folder)}. Close it first, or choose another data folder.";

    public void Dispose() => stream.Dispose();
}
