using System.Runtime.InteropServices;

namespace Expora.Platform;

/// <summary>
/// Writes a small file so that a crash at any moment leaves either the old or the new content:
/// temp file in the same folder, fsync, rename over the target, fsync of the folder (so the
/// rename itself survives a power cut). The file is readable and writable by its owner only,
/// whatever the umask: what the program keeps is the user's.
/// </summary>
internal static class DurableFile
{
    public const string TempSuffix = ".tmp";
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    public static void Write(string path, ReadOnlySpan<byte> content, FileCalls? calls = null)
    {
        calls ??= FileCalls.Real;
        var temp = path + TempSuffix;
        // Made anew (O_EXCL): whatever was left under the temp name, a link among them, is never written through.
        TryDelete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        // Born owner-only (no moment in which another user could open it), then set exactly,
        // since the umask may have taken bits the owner needs.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            var stream = calls.Create(temp, options);
            try
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
                calls.Write(stream, content);
                calls.Sync(stream);
            }
            finally
            {
                calls.Close(stream);
            }
            calls.Rename(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        calls.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Makes the folder's entries (a rename, a new file) durable. Nothing to do where folders cannot be opened.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        var fd = Native.Open(folder, Native.ReadOnlyDirectory);
        if (fd < 0) throw new IOException($"Cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (Native.Fsync(fd) != 0) throw new IOException($"Cannot flush the folder {folder} (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    /// <summary>Creates <paramref name="folder"/> owner-only when missing (whatever the umask).</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
        File.SetUnixFileMode(folder, OwnerOnlyFolder);
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static class Native
    {
        // O_RDONLY: enough to open a folder for fsync (O_DIRECTORY's value differs between architectures).
        public const int ReadOnlyDirectory = 0;

        // DllImport rather than LibraryImport: the project builds without unsafe code.
#pragma warning disable SYSLIB1054
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Close(int fd);
#pragma warning restore SYSLIB1054
    }
}
