/*
 * Checks the sequence operators of SequenceEx: when they read their sources, in what order they
 * act, and when they dispose. Building most of these sequences does no work, so argument checks
 * and reads surface at the first MoveNext, and the tests step enumerators by hand to see that
 * moment. Probe sequences count steps and disposals and can fail at a chosen point, which shows
 * how far a source was read and whether it was released.
 */
namespace Expora.Tests.Utils;

public sealed class SequenceExTests
{
    /// <summary>
    /// Counts disposals instead of setting a flag, so disposing twice would show up as 2.
    /// </summary>
    private sealed class Disposable : IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    [Fact]
    public void Lazy_sequences_read_and_check_nothing_before_the_first_step()
    {
        // Throws as soon as it is read. If an operator read its source while being built, the test
        // would fail here, before the loop that expects the exception.
        var exploding = new ExplodingSequence<int>();
        var combine = SequenceEx.Combine(exploding, exploding, (a, b) => a + b);
        var zip = SequenceEx.Zip(exploding, exploding, (a, b) => a + b);
        var doing = SequenceEx.Do(exploding, _ => { });
        var doWhile = exploding.DoWhile(_ => { }, () => false);
        var shuffle = exploding.Shuffle();
        var distinct = exploding.Distinct(x => x);
        var until = exploding.TakeUntil(x => x > 0);
        foreach (var s in new[] { combine, zip, doing, doWhile, shuffle, distinct, until })
        {
            using var e = s.GetEnumerator();
            Assert.Equal("read too early", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        }

        var calls = 0;
        // The generator is not called when the sequence is created, so the counter stays at 0.
        _ = SequenceEx.Generate(() => { calls++; return "x"; });
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Null_arguments_are_reported_at_the_first_step_with_their_names()
    {
        int[] some = [1];
        // Where several arguments are null, the expected name is the first in parameter order.
        // With all three of Combine missing, for example, "in1" is reported.
        var cases = new (IEnumerable<int> Sequence, string Name)[]
        {
            (SequenceEx.Combine<int, int, int>(null!, some, (a, b) => a), "in1"),
            (SequenceEx.Combine<int, int, int>(null!, null!, null!), "in1"),
            (SequenceEx.Combine<int, int, int>(some, null!, null!), "in2"),
            (SequenceEx.Zip<int, int, int>(some, some, null!), "func"),
            (SequenceEx.Do<int>(null!, null!), "source"),
            (SequenceEx.Do(some, null!), "action"),
            (SequenceEx.DoWhile<int>(null!, null!, null!), "source"),
            (SequenceEx.DoWhile(some, null!, null!), "action"),
            (SequenceEx.FromEnumerator<int>(null!), "enumerator"),
            (SequenceEx.Generate<int>(null!), "generator"),
        };
        foreach (var (sequence, name) in cases)
        {
            // Getting the enumerator must succeed, because the check happens in the first
            // MoveNext.
            using var e = sequence.GetEnumerator();
            Assert.Equal(name, Assert.Throws<ArgumentNullException>(() => e.MoveNext()).ParamName);
        }
        Assert.Equal("generator", Assert.Throws<ArgumentNullException>(() => SequenceEx.Generate<string>(null!).ToList()).ParamName);
    }

    [Fact]
    public void Combine_pairs_up_to_the_shorter_and_disposes_both_sources()
    {
        var numbers = new ProbeSequence<int>([1, 2, 3]);
        var letters = new ProbeSequence<string>(["a", "b"]);
        // The third number has no partner, so the result ends after two pairs.
        Assert.Equal(["1a", "2b"], numbers.Combine(letters, (n, l) => n + l));
        Assert.Equal((1, 1), (numbers.Disposals, letters.Disposals));

        var one = new ProbeSequence<int>([1]);
        var two = new ProbeSequence<string>(["a", "b"]);
        Assert.Equal(["1a"], one.Zip(two, (n, l) => n + l).ToList());
        // After the pair 1a, the first source is asked again and has ended, so the second source
        // is left at one step.
        Assert.Equal(1, two.Steps); // not advanced once in1 ran out
        Assert.Equal((1, 1), (one.Disposals, two.Disposals));

        // each enumeration starts afresh
        var twice = numbers.Combine(letters, (n, l) => n + l);
        Assert.Equal(twice.ToList(), twice.ToList());
    }

    [Fact]
    public void Combine_disposes_on_early_stop_and_on_failure()
    {
        var left = new ProbeSequence<int>([1, 2, 3]);
        var right = new ProbeSequence<int>([1, 2, 3]);
        // First stops after the pair 1 + 1 = 2, and both sources must be released although neither
        // was read to its end.
        Assert.Equal(2, left.Combine(right, (a, b) => a + b).First());
        Assert.Equal((1, 1), (left.Disposals, right.Disposals));

        var failingLeft = new ProbeSequence<int>([1, 2, 3]);
        // The right source fails while being read, and the left one, already open, still has to be
        // disposed.
        var failingRight = new ProbeSequence<int>([1, 2, 3], failAt: 1);
        Assert.Throws<InvalidOperationException>(() => failingLeft.Combine(failingRight, (a, b) => a + b).ToList());
        Assert.Equal((1, 1), (failingLeft.Disposals, failingRight.Disposals));

        var l = new ProbeSequence<int>([1, 2]);
        var r = new ProbeSequence<int>([1, 2]);
        // The function itself fails here: the first pair gives 1 / (1 - 2) = -1, and the second
        // divides by 2 - 2 = 0.
        Assert.Throws<DivideByZeroException>(() => l.Combine(r, (a, b) => a / (b - 2)).ToList());
        Assert.Equal((1, 1), (l.Disposals, r.Disposals));
    }

    [Fact]
    public void Generate_stops_at_the_first_null_and_can_be_endless()
    {
        // The null ends the sequence and is not part of it, so "z" stays in the queue.
        var queue = new Queue<string?>(["x", "y", null, "z"]);
        Assert.Equal(["x", "y"], SequenceEx.Generate(() => queue.Dequeue()));

        var n = 0;
        // This generator does not return null, so Take is what ends the enumeration.
        Assert.Equal(1000, SequenceEx.Generate(() => (++n).ToString(System.Globalization.CultureInfo.InvariantCulture)).Take(1000).Count());

        var values = new Queue<int?>([1, 2, null, 3]);
        Assert.Equal([1, 2], SequenceEx.Generate(() => values.Dequeue()));
    }

    [Fact]
    public void FromEnumerator_shares_the_callers_enumerator_and_never_disposes_it()
    {
        var source = new ProbeSequence<int>([1, 2, 3]);
        using var e = source.GetEnumerator();
        // Uses up the 1 before the wrapper exists, so the wrapper continues with 2 and 3.
        e.MoveNext();
        var seq = e.FromEnumerator();
        Assert.Equal([2, 3], seq);
        // A second enumeration is empty because it uses the same enumerator, which has already
        // reached its end.
        Assert.Empty(seq);
        // Disposal is left to the using declaration above, which acts when the method ends.
        Assert.Equal(0, source.Disposals);
    }

    [Fact]
    public void Do_and_DoWhile_act_before_each_yield()
    {
        var seen = new List<string>();
        // Called by class name: on a class-typed receiver MaybeMonad.Do would take the call.
        foreach (var x in SequenceEx.Do(new[] { 1, 2 }, x => seen.Add("do" + x))) seen.Add("got" + x);
        Assert.Equal(["do1", "got1", "do2", "got2"], seen);

        var answers = new Queue<bool>([true, true, false, false]);
        var actions = new List<int>();
        // For 7 the action runs, then the condition is asked: true, true, false. That makes three
        // actions before 7 is yielded, and First stops before 8 is touched.
        var first = new[] { 7, 8 }.DoWhile(actions.Add, answers.Dequeue).First();
        Assert.Equal(7, first);
        Assert.Equal([7, 7, 7], actions);

        var probe = new ProbeSequence<int>([1, 2, 3]);
        _ = SequenceEx.Do(probe, _ => { }).First();
        _ = probe.DoWhile(_ => { }, () => false).First();
        // One disposal from each of the two enumerations, both abandoned after their first
        // element.
        Assert.Equal(2, probe.Disposals);
    }

    [Fact]
    public void UseDisposable_disposes_once_after_it_was_reached()
    {
        var toEnd = new Disposable();
        Assert.Same(toEnd, Assert.Single(toEnd.UseDisposable()));
        // Assert.Single reads to the end, and reaching the end disposes the object.
        Assert.Equal(1, toEnd.Disposals);

        var abandoned = new Disposable();
        using (var e = abandoned.UseDisposable().GetEnumerator())
        {
            Assert.True(e.MoveNext());
            // The object is still in use while it is the current element, and leaving the using
            // block then disposes it.
            Assert.Equal(0, abandoned.Disposals);
        }
        Assert.Equal(1, abandoned.Disposals);

        var untouched = new Disposable();
        // The enumerator is disposed without a step, so the sequence never reached the object and
        // does not dispose it.
        using (var e = untouched.UseDisposable().GetEnumerator())
        {
        }
        _ = untouched.UseDisposable();
        Assert.Equal(0, untouched.Disposals);

        // A null is handed out as the single element, and finishing the enumeration does not fail
        // on it.
        Assert.Equal([null], SequenceEx.UseDisposable<Disposable>(null!));
    }

    [Fact]
    public void Enumerations_cannot_be_reset()
    {
        var lazies = new IEnumerable<int>[]
        {
            new[] { 1 }.Combine(new[] { 1 }, (a, b) => a),
            SequenceEx.Do(new[] { 1 }, _ => { }),
            new[] { 1 }.DoWhile(_ => { }, () => false),
            ((IEnumerable<int>)new[] { 1 }).GetEnumerator().FromEnumerator(),
            new[] { 1 }.TakeUntil(_ => false),
        };
        // One step is taken first, so Reset is tried on an enumeration already under way.
        foreach (var s in lazies)
        {
            using var e = s.GetEnumerator();
            e.MoveNext();
            Assert.Throws<NotSupportedException>(e.Reset);
        }
    }

    [Fact]
    public void Distinct_keeps_first_per_key_and_reads_all_at_the_first_step()
    {
        string[] fruit = ["apple", "avocado", "banana", "blueberry", "cherry"];
        // The key is the first letter, so "avocado" and "blueberry" drop out behind "apple" and
        // "banana".
        Assert.Equal(["apple", "banana", "cherry"], fruit.Distinct(f => f[0]));
        // A null key is accepted. The filter removes the null element before the comparison.
        Assert.Equal(["a", "b"], new[] { "a", null, "b", null }.Distinct(s => s)!.Where(s => s is not null));

        var probe = new ProbeSequence<int>([1, 2, 3, 4]);
        using (var e = probe.Distinct(x => x % 2).GetEnumerator())
        {
            e.MoveNext();
            // Four elements plus the step that finds the end make 5, all taken during the first
            // MoveNext.
            Assert.Equal(5, probe.Steps);
        }
        Assert.Equal(1, probe.Disposals);
        // Nothing enumerates the result here, so a null key selector is reported by the call
        // itself, unlike the operators that wait for the first step.
        Assert.Throws<ArgumentNullException>(() => fruit.Distinct<string, char>(null!));
    }

    /// <summary>
    /// With limit 3 the result ends before 3. Limit 1 matches at once and gives nothing, and limit
    /// 9 never matches, so all four elements pass.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(1, new int[0])]
    [InlineData(9, new[] { 1, 2, 3, 4 })]
    public void TakeUntil_stops_before_the_first_match(int limit, int[] expected) =>
        Assert.Equal(expected, new[] { 1, 2, 3, 4 }.TakeUntil(x => x >= limit));

    [Fact]
    public void TakeUntil_reads_no_further_than_the_match()
    {
        // The source fails if it is read beyond the element 3, so finishing without an exception
        // shows that reading stopped at the match.
        var probe = new ProbeSequence<int>([1, 2, 3, 4], failAt: 3);
        Assert.Equal([1, 2], probe.TakeUntil(x => x == 3));
        Assert.Equal(1, probe.Disposals);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_reorders_per_enumeration()
    {
        Assert.Empty(Array.Empty<int>().Shuffle());
        Assert.Equal([5], new[] { 5 }.Shuffle());
        var many = Enumerable.Range(0, 64).ToArray();
        var shuffled = many.Shuffle();
        // The same sequence is enumerated three times, and each pass should draw its own order.
        var orders = Enumerable.Range(0, 3).Select(_ => shuffled.ToArray()).ToArray();
        foreach (var order in orders) Assert.Equal(many, order.Order());
        // Fails if all three orders agree, which chance makes practically impossible with 64
        // elements. Two equal orders are tolerated.
        Assert.False(orders[0].SequenceEqual(orders[1]) && orders[1].SequenceEqual(orders[2]));
    }

    [Fact]
    public void Single_repeats_one_value()
    {
        Assert.Equal(["a"], SequenceEx.Single("a"));
        Assert.Equal([4, 4, 4], SequenceEx.Single(4, 3));
        Assert.Empty(SequenceEx.Single(4, 0));
        // A negative count is refused by the call itself, without enumeration, while zero gives an
        // empty sequence.
        Assert.Throws<ArgumentOutOfRangeException>(() => SequenceEx.Single(4, -1));
        // the standard Single() of a sequence still means "the only element"
        Assert.Equal(9, new[] { 9 }.Single());
    }
}
