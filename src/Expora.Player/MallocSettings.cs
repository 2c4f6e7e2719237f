using System.Runtime.InteropServices;

namespace Expora.Player;

/// <summary>
/// glibc's allocator, set for a program whose threads allocate little but often in large blocks
/// (decoded web page frames, the browser connection's buffers). Measured on the login screen:
/// each setting took about 10 MiB of freed memory that glibc otherwise keeps (bench/README.md).
/// A setting the user gave in glibc's own environment variable is left alone.
/// </summary>
internal static partial class MallocSettings
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Each thread that allocates while another does gets an arena of its own, and keeps
            // what it freed there: a few shared arenas serve these threads.
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null) _ = Mallopt(ArenaMax, 2);
            // Blocks of 128 KiB and more are mapped on their own and given back when freed. By
            // default the limit rises to the largest block freed so far, and a frame's pixels
            // then stay in the heap after it is gone.
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is null) _ = Mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
