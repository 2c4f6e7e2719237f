namespace Expora.Player;

/// <summary>
/// The start leaves about 15 MiB of garbage in the managed heap (building the embedded site's
/// host, the browser connection, the scene), and a screen that allocates nothing would keep it
/// for as long as it shows. One collection gives it back to the system as soon as the start is
/// over: when the first web page is set up in the browser, before it draws (the login page), or
/// a few seconds in when no page comes (a signed-in start on Home). The pause, a few
/// milliseconds, comes once.
/// </summary>
internal static class StartupGarbage
{
    private static readonly TimeSpan AtTheLatest = TimeSpan.FromSeconds(5);
    private static int collected;

    /// <summary>Collects at the latest a few seconds from now, if <see cref="StartIsOver"/> did not come first.</summary>
    public static void CollectOnceStarted() => _ = Task.Run(async () =>
    {
        await Task.Delay(AtTheLatest).ConfigureAwait(false);
        StartIsOver();
    });

    /// <summary>The start is over: its garbage goes now, once (any thread).</summary>
    public static void StartIsOver()
    {
        if (Interlocked.Exchange(ref collected, 1) != 0) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
