using System.Runtime.InteropServices;

namespace Expora.Testing;

/// <summary>Named pipes planted where the program expects its files: opening one to read or write waits for the other end.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Native.Mkfifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
    }

    private static class Native
    {
#pragma warning disable SYSLIB1054
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        public static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
#pragma warning restore SYSLIB1054
    }
}
