using System.Collections.Concurrent;

namespace Expora.Platform;

/// <summary>
/// Work handed to the main thread from other threads (web view events, finished requests). It
/// runs at the start of the next frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Logger logger;
    private readonly RedrawSignal? redraw;

    internal MainThreadQueue(Logger logger, RedrawSignal? redraw = null)
    {
        this.logger = logger;
        this.redraw = redraw;
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
        // A sleeping loop wakes to run it; it draws only if the work changes what is shown.
        redraw?.Wake();
    }

    public int Pending => queue.Count;

    /// <summary>Runs what was posted before this call began; work posted while it runs waits for the next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { logger.Exception(e); }
        }
    }
}
