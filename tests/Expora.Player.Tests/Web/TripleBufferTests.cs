/*
 * Tests the hand-over between one producer and one consumer in TripleBuffer. The first test runs
 * both at full speed on two threads and looks for half-written or older values; the second replays
 * two publishes before a take on a single thread, where the result is fully predictable.
 */
using Expora.Player.Web;

namespace Expora.Player.Tests.Web;

public sealed class TripleBufferTests
{
    private struct Pair
    {
        /// <summary>
        /// The producer sets both fields to the same number, so a slot where they differ was read
        /// in the middle of a write.
        /// </summary>
        public long A;
        public long B;
    }

    [Fact]
    public void Consumer_never_sees_a_slot_being_written_and_ends_on_the_newest()
    {
        const long Count = 200_000;
        var buffer = new TripleBuffer<Pair>();
        var producer = new Thread(() =>
        {
            for (long i = 1; i <= Count; i++)
            {
                // Written in two steps: a slot shared with the consumer would show them apart.
                ref var slot = ref buffer.Back;
                // The slot is fetched anew in each round, because Publish changes which slot Back
                // refers to.
                slot.A = i;
                Thread.SpinWait(20);
                slot.B = i;
                buffer.Publish();
            }
        });
        producer.Start();
        long last = 0, torn = 0, backwards = 0, takes = 0;
        // Checking HasFresh as well lets the loop take a last value published just before the
        // producer ended.
        while (producer.IsAlive || buffer.HasFresh)
        {
            if (!buffer.TryTake()) continue;
            takes++;
            var seen = buffer.Front;
            if (seen.A != seen.B) torn++;
            // Values may be skipped but must strictly rise. They start at 1, so the initial 0
            // never counts as a step back.
            if (seen.A <= last) backwards++;
            last = seen.A;
        }
        producer.Join();

        Assert.Equal(0, torn);
        Assert.Equal(0, backwards);
        Assert.Equal(Count, last);
        Assert.True(takes > 1, "the consumer took pictures while the producer ran");
        Assert.False(buffer.TryTake());
    }

    [Fact]
    public void A_slot_published_twice_before_a_take_gives_the_newest_and_hands_the_older_back()
    {
        var buffer = new TripleBuffer<int>();
        buffer.Back = 1;
        buffer.Publish();
        buffer.Back = 2;
        buffer.Publish();
        // The producer got the untaken slot back, still holding its picture to free.
        Assert.Equal(1, buffer.Back);
        Assert.True(buffer.TryTake());
        Assert.Equal(2, buffer.Front);
        Assert.False(buffer.TryTake());
    }
}
