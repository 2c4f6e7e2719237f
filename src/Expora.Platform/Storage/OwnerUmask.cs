using System.Runtime.InteropServices;

namespace Expora.Platform;

/// <summary>
/// The process's umask with the owner's bits let through. Under a umask that takes them (0277,
/// 0777) everything made by the program and by the browser it starts (the browser's profile
/// above all, which it cannot then use) would shut out the very user it belongs to; the group's
/// and others' bits stay as the user set them.
/// </summary>
public static class OwnerUmask
{
    private const int OwnerBits = 0b111_000_000;

    /// <summary>Clears the owner's bits from the umask; returns the umask found (for tests and the log).</summary>
    public static int LetOwnerIn()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return 0;
        var found = Native.Umask(0);
        _ = Native.Umask(found & ~OwnerBits);
        return found;
    }

    private static class Native
    {
#pragma warning disable SYSLIB1054 // the project builds without unsafe code
        [DllImport("libc", EntryPoint = "umask")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Umask(int mask);
#pragma warning restore SYSLIB1054
    }
}
