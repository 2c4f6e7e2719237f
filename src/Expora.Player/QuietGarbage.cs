namespace Expora.Player;

/// <summary>
/// A burst of work (pages opened one after another, their pictures and the browser's messages)
/// leaves tens of MiB of garbage in the managed heap, and a still screen allocates nothing, so
/// no collection would ever come to give it back. Once the program has been quiet for a few
/// seconds after such a burst, one compacting collection does; the pause, a few milliseconds,
/// falls where nothing happens.
/// </summary>
internal static class QuietGarbage
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(2);
    // Allocated since the last full collection: below this there is little to give back.
    private const long Burst = 8 << 20;
    // Allocated in one period: at most this counts as quiet (a caret's pictures, the odd timer).
    private const long Quiet = 512 << 10;
    private static Timer? timer;
    private static long seen;
    private static long sinceFull;
    private static int fullCollections = -1;

    /// <summary>Looks at the heap every couple of seconds from now on.</summary>
    public static void Watch() => timer ??= new Timer(static _ => Look(), null, Period, Period);

    private static void Look()
    {
        var total = GC.GetTotalAllocatedBytes();
        var recent = total - seen;
        seen = total;
        // A full collection meanwhile (the runtime's own, the start's) counts as the last one.
        if (GC.CollectionCount(GC.MaxGeneration) != fullCollections)
        {
            fullCollections = GC.CollectionCount(GC.MaxGeneration);
            sinceFull = total;
            return;
        }
        if (recent > Quiet || total - sinceFull < Burst) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
