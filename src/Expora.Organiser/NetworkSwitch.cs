namespace Expora.Organiser;

/// <summary>How the organiser meets a request: as usual, as a dropped network, or as a server that never answers.</summary>
public enum Reachability
{
    Online = 0,
    /// <summary>Every connection is cut at once: clients see a network error.</summary>
    Offline = 1,
    /// <summary>Requests are taken and held without an answer until the organiser is online again.</summary>
    Silent = 2,
}

/// <summary>
/// Cuts the running organiser off and brings it back without stopping it (its accounts, tokens
/// and roles stay), so that the app's offline handling can be tried end to end.
/// </summary>
public sealed class NetworkSwitch
{
    private readonly Lock gate = new();
    private Reachability mode;
    private TaskCompletionSource released = NewRelease();

    public Reachability Mode
    {
        get
        {
            lock (gate) return mode;
        }
        set
        {
            TaskCompletionSource? release = null;
            lock (gate)
            {
                if (mode == value) return;
                if (mode == Reachability.Silent)
                {
                    release = released;
                    released = NewRelease();
                }
                mode = value;
            }
            release?.TrySetResult();
        }
    }

    /// <summary>True when the request may go on; false when its connection was cut.</summary>
    internal async Task<bool> AdmitAsync(HttpContext context)
    {
        Task wait;
        lock (gate)
        {
            if (mode == Reachability.Online) return true;
            wait = released.Task;
            if (mode == Reachability.Offline) wait = Task.CompletedTask;
        }
        try
        {
            await wait.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        if (Mode == Reachability.Online) return true;
        context.Abort();
        return false;
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
