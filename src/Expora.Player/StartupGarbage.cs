namespace Expora.Player;

/// <summary>
/// The start leaves about 15 MiB of garbage in the managed heap (building the embedded site's
/// host, the browser connection, the scene), and a screen that allocates nothing would keep it
/// for as long as it shows: once the start is over, one collection gives it back to the system
/// (about 4 MiB of the program's memory on the login screen, bench/README.md). The pause, a few
/// milliseconds, comes once.
/// </summary>
internal static class StartupGarbage
{
    private static readonly TimeSpan AfterStart = TimeSpan.FromSeconds(5);

    public static void CollectOnceStarted() => _ = Task.Run(async () =>
    {
        await Task.Delay(AfterStart).ConfigureAwait(false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    });
}
