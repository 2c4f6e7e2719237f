namespace Expora.Platform.Chromium;

/// <summary>Runs asynchronous work items one after another on the thread pool, in the order given.</summary>
internal sealed class SerialQueue
{
    private readonly Lock gate = new();
    private readonly Action<Exception> onError;
    private Task tail = Task.CompletedTask;

    public SerialQueue(Action<Exception> onError) => this.onError = onError;

    public void Enqueue(Func<Task> work)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(async _ =>
            {
                try { await work().ConfigureAwait(false); }
                catch (Exception e) { onError(e); }
            }, CancellationToken.None, TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes when everything queued so far has run.</summary>
    public Task Idle
    {
        get { lock (gate) return tail; }
    }
}
