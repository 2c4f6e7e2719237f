using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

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

    private DataFolderLock(string folder, FileStream stream, string? setAsideNote)
    {
        Folder = folder;
        this.stream = stream;
        SetAsideNote = setAsideNote;
    }

    public string Folder { get; }

    /// <summary>When something other than a lock file stood in its place: what, and where it was moved (for a warning line).</summary>
    public string? SetAsideNote { get; }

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
        string? note = null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var handle = OpenLockFile(path, out note);
                // Exclusive and at once: a lock someone holds is their program running.
                if (Native.Flock(handle, LockExclusive | LockNonBlocking) != 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    handle.Dispose();
                    if (errno == WouldBlock)
                    {
                        folderLock = null;
                        return false;
                    }
                    throw new IOException($"Cannot lock {path} (errno {errno}).");
                }
                stream = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 1);
            }
            else
            {
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 1 };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                // FileShare.None takes an exclusive flock on Unix; a second open of the file fails at once.
                stream = new FileStream(path, options);
            }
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
        folderLock = new DataFolderLock(full, stream, note);
        return true;
    }

    /// <summary>
    /// The lock file, opened as a regular file of ours: a link or a FIFO in its place is moved aside (<paramref name="note"/> says so), and one whose mode shuts out even its owner
    /// (left by a run under a strict umask) is given back its mode: the lock is the flock, not the mode.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static SafeFileHandle OpenLockFile(string path, out string? note)
    {
        note = null;
        SafeFileHandle? handle;
        string? problem;
        try
        {
            handle = RegularFile.Open(path, RegularFile.Use.ReadWrite, out problem);
        }
        catch (UnauthorizedAccessException) when (FileStatus.OfPath(path) is { Kind: FileStatusKind.File } status && status.OwnerId == FileStatus.CurrentUserId)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            note = $"The lock file {path} had mode {Convert.ToString((int)status.Mode, 8)}, which shuts out its owner; gave it mode 600.";
            handle = RegularFile.Open(path, RegularFile.Use.ReadWrite, out problem);
        }
        if (handle is not null)
        {
            // Born owner-only; set exactly, since the umask may have taken the owner's bits too.
            File.SetUnixFileMode(handle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return handle;
        }
        // A folder of that name may hold someone's files: refused, not moved.
        if (FileStatus.OfPath(path) is { Kind: FileStatusKind.Folder }) throw new IOException(problem);
        var aside = RegularFile.SetAside(path);
        note = $"The lock file {path} could not be used: {problem}. Moved it to {aside}.";
        handle = RegularFile.Open(path, RegularFile.Use.ReadWrite, out problem) ?? throw new IOException($"{path}: {problem}");
        File.SetUnixFileMode(handle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return handle;
    }

    private const int LockExclusive = 2, LockNonBlocking = 4, WouldBlock = 11;

    private static class Native
    {
#pragma warning disable SYSLIB1054 // the project builds without unsafe code
        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Flock(SafeFileHandle fd, int operation);
#pragma warning restore SYSLIB1054
    }

    // Only a lock that is taken means "already running": EWOULDBLOCK on Linux, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    /// <summary>What to tell the user when <see cref="TryAcquire"/> fails.</summary>
    public static string InUseMessage(string folder) =>
        $"Another Expora is already running with the data folder {Path.GetFullPath(folder)}. Close it first, or choose another data folder.";

    public void Dispose() => stream.Dispose();
}
