/*
 * Supplies sequences that reveal how a helper reads its source. ProbeSequence gives each
 * enumeration its own Cursor, which reports steps and disposals to counters on the shared owner,
 * so the numbers add up over several enumerations. ExplodingSequence throws as soon as an
 * enumerator is requested.
 */
using System.Collections;

namespace Expora.Tests.Utils;

/// <summary>A sequence that counts its enumerations, steps and disposals, and can fail at a given step.</summary>
internal sealed class ProbeSequence<T>(IReadOnlyList<T> items, int failAt = -1) : IEnumerable<T>
{
    private readonly IReadOnlyList<T> items = items;
    /// <summary>
    /// Zero-based position at which reading fails; the default of -1 matches no position.
    /// </summary>
    private readonly int failAt = failAt;

    public int Enumerations { get; private set; }
    /// <summary>
    /// Counts MoveNext calls, including the last one that returns false or throws: reading three
    /// items to the end gives 4.
    /// </summary>
    public int Steps { get; private set; }

    public int Count => items.Count;
    public int Disposals { get; private set; }

    public IEnumerator<T> GetEnumerator()
    {
        Enumerations++;
        return new Cursor(this);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class Cursor(ProbeSequence<T> owner) : IEnumerator<T>
    {
        private int index = -1;

        public T Current => owner.items[index];

        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            owner.Steps++;
            // Tested before the end of the items, so a failAt equal to Count throws where the
            // sequence would otherwise finish.
            if (index + 1 == owner.failAt) throw new InvalidOperationException("source failed");
            if (index + 1 >= owner.items.Count) return false;
            index++;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// Counts each call, so disposing the same enumerator twice shows up as 2.
        /// </summary>
        public void Dispose() => owner.Disposals++;
    }
}

/// <summary>A sequence whose reading fails: proves that an operation has not read it yet.</summary>
internal sealed class ExplodingSequence<T> : IEnumerable<T>
{
    /// <summary>
    /// Not an iterator method, so it throws on the call itself and not at the first MoveNext.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => throw new InvalidOperationException("read too early");

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
