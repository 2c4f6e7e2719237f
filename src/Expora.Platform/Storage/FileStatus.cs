using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Expora.Platform;

/// <summary>
/// What the file system says of a file: its kind, owner and mode, read with statx (whose record
/// has one layout on every Linux architecture). Owner checks need the uid, which .NET does not
/// give.
/// </summary>
internal readonly record struct FileStatus(FileStatusKind Kind, uint OwnerId, UnixFileMode Mode, long Size)
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7ff;

    public static bool IsSupported => OperatingSystem.IsLinux();

    /// <summary>The effective user of this process.</summary>
    public static uint CurrentUserId => OperatingSystem.IsLinux() ? Native.Geteuid() : 0;

    /// <summary>The entry at <paramref name="path"/> itself (a symlink is not followed); null when there is none.</summary>
    public static FileStatus? OfPath(string path)
    {
        var buffer = new byte[256];
        if (Native.Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is 2 or 20) return null; // ENOENT, ENOTDIR
            throw new IOException($"Cannot read the status of {path} (errno {errno}).");
        }
        return Parse(buffer);
    }

    /// <summary>The file behind an open handle.</summary>
    public static FileStatus Of(SafeFileHandle handle, string pathForErrors)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var buffer = new byte[256];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Native.Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasicStats, buffer) != 0)
                throw new IOException($"Cannot read the status of {pathForErrors} (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return Parse(buffer);
    }

    private static FileStatus Parse(ReadOnlySpan<byte> b)
    {
        var uid = BinaryPrimitives.ReadUInt32LittleEndian(b[20..]);
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(b[28..]);
        var size = BinaryPrimitives.ReadInt64LittleEndian(b[40..]);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileStatusKind.File,
            0x4000 => FileStatusKind.Folder,
            0xA000 => FileStatusKind.SymbolicLink,
            _ => FileStatusKind.Other,
        };
        return new FileStatus(kind, uid, (UnixFileMode)(mode & 0xFFF), size);
    }

    private static class Native
    {
#pragma warning disable SYSLIB1054 // the project builds without unsafe code
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "geteuid")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern uint Geteuid();
#pragma warning restore SYSLIB1054
    }
}

internal enum FileStatusKind
{
    File,
    Folder,
    SymbolicLink,
    Other,
}
