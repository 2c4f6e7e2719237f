using System.Runtime.InteropServices;

namespace Expora.Player;

/// <summary>
/// glibc gives each thread that allocates at the same time as another an arena of its own and
/// keeps what the arena freed: with the browser connection's, the decoders' and the thread pool's
/// threads that was tens of MiB of freed memory held. A few shared arenas serve a program whose
/// threads allocate little. A MALLOC_ARENA_MAX the user set is left to glibc.
/// </summary>
internal static partial class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    public static void Limit(int arenas)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null) return;
        try
        {
            _ = Mallopt(ArenaMax, arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
