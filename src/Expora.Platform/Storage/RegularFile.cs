using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Expora.Platform;

/// <summary>
/// Opens the files the program keeps in its data folder as what they must be: regular files.
/// A final symbolic link is not followed (O_NOFOLLOW), a FIFO or a device cannot hold up the
/// open (O_NONBLOCK) and is refused once open, so a planted entry is never written through,
/// read forever or waited on. Linux only; elsewhere the plain open is used.
/// </summary>
internal static class RegularFile
{
    private const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
    private const int Create = 0x40, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int Enoent = 2, Enxio = 6, Eacces = 13, Eisdir = 21, Eloop = 40;

    // O_NOFOLLOW differs between the architectures' headers.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    public static bool IsSupported => OperatingSystem.IsLinux();

    /// <summary>How a file is opened.</summary>
    public enum Use
    {
        Read,
        /// <summary>Write at the end, created owner-only when missing.</summary>
        Append,
        /// <summary>Read and write, created owner-only when missing.</summary>
        ReadWrite,
    }

    /// <summary>
    /// The open file, or null: with no <paramref name="problem"/> when there is no such file (for
    /// <see cref="Use.Read"/>), else what is there instead ("it is a symbolic link", ...).
    /// </summary>
    /// <exception cref="IOException">It cannot be opened for another reason (permission, a read-only disk); the message says why.</exception>
    public static SafeFileHandle? Open(string path, Use use, out string? problem)
    {
        problem = null;
        var flags = use switch
        {
            Use.Read => ReadOnly,
            Use.Append => WriteOnly | Append | Create,
            _ => ReadWrite | Create,
        } | NoFollow | NonBlocking | CloseOnExec;
        var fd = Native.Open(path, flags, (int)DurableFile.OwnerOnly);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case Enoent when use == Use.Read:
                    return null;
                case Eloop:
                    problem = "it is a symbolic link, not the file itself";
                    return null;
                case Eisdir:
                    problem = "it is a folder";
                    return null;
                case Enxio:
                    // A FIFO with no reader, opened to write.
                    problem = "it is not a regular file (a FIFO or a device)";
                    return null;
                case Eacces:
                    throw new UnauthorizedAccessException($"Cannot open {path}: permission denied.");
                default:
                    throw new IOException(string.Create(CultureInfo.InvariantCulture, $"Cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}."), errno);
            }
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (FileStatus.Of(handle, path).Kind != FileStatusKind.File)
        {
            handle.Dispose();
            problem = "it is not a regular file (a FIFO or a device)";
            return null;
        }
        return handle;
    }

    /// <summary>
    /// Moves what is at <paramref name="path"/> out of the way (a link is moved, never followed)
    /// as <c>NAME.unusable-TIME</c>; returns where it went.
    /// </summary>
    public static string SetAside(string path)
    {
        var aside = $"{path}.unusable-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}";
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        // rename(2) itself: it moves the entry whatever it is (a link to a folder too), never what it points at.
        if (Native.Rename(path, aside) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"Cannot move {path} aside: {Marshal.GetPInvokeErrorMessage(errno)}."), errno);
        }
        return aside;
    }

    private static class Native
    {
#pragma warning disable SYSLIB1054 // the project builds without unsafe code
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
#pragma warning restore SYSLIB1054
    }
}
