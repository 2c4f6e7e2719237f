/*
 * Pins down the helpers for collections, queues, arrays and null-skipping call chains, with the
 * weight on null, empty and failing input. Helpers that read a sequence are given a ProbeSequence,
 * whose Disposals counter shows whether the enumerator was released, also after an exception. The
 * null-skipping helpers are checked with delegates that record whether they were called.
 */
namespace Expora.Tests.Utils;

public sealed class CollectionHelperTests
{
    [Fact]
    public void IsNullOrEmpty_covers_arrays_lists_and_dictionaries()
    {
        // The cast gives the null a static type, which selects the array overload; the calls on
        // null below do the same for lists and dictionaries.
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new List<int> { 1 }.IsNullOrEmpty());
        Assert.True(((Dictionary<int, int>?)null).IsNullOrEmpty());
        Assert.True(new Dictionary<int, int>().IsNullOrEmpty());
        Assert.False(new Dictionary<int, int> { [1] = 1 }.IsNullOrEmpty());
    }

    [Fact]
    public void RemoveDuplicates_keeps_the_first_per_key_in_key_order_and_disposes()
    {
        var probe = new ProbeSequence<string>(["apple", "avocado", "banana", "apricot", "cherry"]);
        // The keys are a, a, b, a, c, so avocado and apricot are dropped in favour of apple, even
        // though apricot comes after banana.
        Assert.Equal(["apple", "banana", "cherry"], probe.RemoveDuplicates(f => f[0]));
        Assert.Equal(1, probe.Disposals);

        var failing = new ProbeSequence<string>(["a", "b"], failAt: 1);
        // The source fails on its second step, after "a" was read. The call itself throws without
        // its result being enumerated, so the source is read eagerly.
        Assert.Throws<InvalidOperationException>(() => failing.RemoveDuplicates(f => f[0]));
        Assert.Equal(1, failing.Disposals);
    }

    [Fact]
    public void DequeueOrNull_never_fails()
    {
        var queue = new Queue<string>(["a"]);
        Assert.Equal("a", queue.DequeueOrNull());
        Assert.Null(queue.DequeueOrNull());
        Assert.Null(((Queue<string>?)null).DequeueOrNull());
        // For a value type the fallback is its default, so 0 from an empty queue looks the same as
        // a queued 0.
        Assert.Equal(0, new Queue<int>().DequeueOrNull());
    }

    [Fact]
    public void Array_subsets_copy_ranges_and_chosen_indices()
    {
        string[] abcd = ["a", "b", "c", "d"];
        Assert.Equal(["b", "c"], abcd.RangeSubset(1, 2));
        // Indices may come in any order and may repeat.
        Assert.Equal(["c", "a", "c"], new[] { "a", "b", "c" }.Subset(2, 0, 2));
        // A start equal to the length is valid as long as the count is zero.
        Assert.Empty(abcd.RangeSubset(4, 0));
        Assert.ThrowsAny<ArgumentException>(() => abcd.RangeSubset(1, -1));
        // Start 3 plus count 2 reaches 5, beyond the four elements.
        Assert.ThrowsAny<ArgumentException>(() => abcd.RangeSubset(3, 2));
        Assert.Throws<IndexOutOfRangeException>(() => abcd.Subset(4));
        Assert.Throws<ArgumentNullException>(() => abcd.Subset(null!));
        var copy = abcd.RangeSubset(0, 4);
        // Even a range covering the whole array is a new array, so writing to it leaves the source
        // alone.
        copy[0] = "z";
        Assert.Equal("a", abcd[0]);
        // A string array seen as an object array is still a plain input.
        object[] covariant = abcd;
        Assert.Equal(["b", "c"], covariant.RangeSubset(1, 2));
    }

    [Fact]
    public void AsList_wraps_one_value() => Assert.Equal([3], 3.AsList());

    [Fact]
    public void ForEach_visits_in_order_and_disposes_also_on_failure()
    {
        var seen = new List<int>();
        // An array, a list seen as a plain sequence and a probe all append to one list, which
        // checks the order across the three calls.
        new[] { 1, 2 }.ForEach(seen.Add);
        new List<int> { 3 }.AsEnumerable().ForEach(seen.Add);
        var probe = new ProbeSequence<int>([4, 5, 6]);
        probe.ForEach(seen.Add);
        Assert.Equal([1, 2, 3, 4, 5, 6], seen);
        Assert.Equal(1, probe.Disposals);

        var failing = new ProbeSequence<int>([1, 2]);
        Assert.Throws<InvalidOperationException>(() => failing.ForEach(x => throw new InvalidOperationException()));
        Assert.Equal(1, failing.Disposals);
    }

    [Fact]
    public void MaybeMonad_chains_skip_null_without_calling()
    {
        string? none = null;
        // Raised only by delegates that must not run, so the single check for 0 further down
        // covers each null case that uses it.
        var calls = 0;
        Assert.Null(none.With(s => { calls++; return s + "!"; }));
        Assert.Equal("a!", "a".With(s => s + "!"));
        Assert.Equal(-1, none.Return(s => s.Length, -1));
        Assert.Equal(1, "a".Return(s => s.Length, -1));
        // Starts as a non-null text, so finding null afterwards proves that the fallback ran and
        // was handed the null.
        string? seenByFailure = "unset";
        Assert.Equal(-2, none.Return(s => s.Length, s => { seenByFailure = s; return -2; }));
        Assert.Null(seenByFailure);
        // If hands back the value itself when the predicate holds and null otherwise; Unless does
        // the reverse.
        Assert.Equal("ab", "ab".If(s => s.Length == 2));
        Assert.Null("ab".If(s => s.Length == 3));
        Assert.Null(none.If(s => { calls++; return true; }));
        Assert.Null("ab".Unless(s => s.Length == 2));
        Assert.Equal("ab", "ab".Unless(s => s.Length == 3));
        Assert.Null(none.Unless(s => { calls++; return false; }));
        Assert.Null(MaybeMonad.Do(none, _ => calls++));
        var done = new List<string>();
        Assert.Equal("x", MaybeMonad.Do("x", done.Add));
        Assert.Equal(["x"], done);
        Assert.Equal(0, calls);
        // With no value the result is the default of the delegate's return type, here 0.
        Assert.Equal(0, none.IfNotNull(s => s.Length));
        Assert.Equal(6, 5.IfNotNull(i => i + 1));
    }

    [Fact]
    public void MaybeMonad_sees_a_destroyed_engine_object_as_present()
    {
        using var engine = new Expora.Platform.Engine();
        var go = new Expora.Platform.SceneObject("gone");
        Expora.Platform.EngineObject.DestroyImmediate(go);
        Assert.False(Expora.Platform.EngineObject.IsLive(go));
        // Only the reference is tested for null, not IsLive, so the delegate still runs on the
        // destroyed object and can read its name.
        Assert.Equal("gone", go.With(g => g.Name));
    }
}
