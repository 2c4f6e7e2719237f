namespace Expora.Player.Web;

/// <summary>
/// Three slots passed between one producer thread and one consumer thread without a lock: the
/// producer fills <see cref="Back"/> and publishes it, the consumer takes the newest published
/// slot as <see cref="Front"/>. Neither ever waits for the other (a frame must not block on a
/// decode), and a slot that was published but not taken is handed back to the producer, which
/// overwrites it. Each side touches only its own slot; the third is in flight between them.
/// </summary>
internal sealed class TripleBuffer<T>
{
    private const int Fresh = 4;
    private const int Index = 3;

    private readonly T[] slots = new T[3];
    private int back;
    // The slot in flight, with Fresh while it holds something the consumer has not taken.
    private int ready = 1;
    private int front = 2;

    /// <summary>The producer's slot: whatever it holds is the producer's to replace (or free).</summary>
    public ref T Back => ref slots[back];

    /// <summary>The consumer's slot, as of its last <see cref="TryTake"/>.</summary>
    public ref T Front => ref slots[front];

    /// <summary>Producer: hands <see cref="Back"/> over; <see cref="Back"/> is then the slot the consumer did not take, if any.</summary>
    public void Publish() => back = Interlocked.Exchange(ref ready, back | Fresh) & Index;

    /// <summary>Something was published that the consumer has not taken (either side).</summary>
    public bool HasFresh => (Volatile.Read(ref ready) & Fresh) != 0;

    /// <summary>Consumer: true when something was published since the last take; it is now <see cref="Front"/>.</summary>
    public bool TryTake()
    {
        if ((Volatile.Read(ref ready) & Fresh) == 0) return false;
        front = Interlocked.Exchange(ref ready, front) & Index;
        return true;
    }

    /// <summary>Every slot, for freeing once neither side runs any more.</summary>
    public Span<T> All => slots;
}
