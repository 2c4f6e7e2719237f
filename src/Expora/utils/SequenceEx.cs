/// <summary>
/// Lazily produced sequences: nothing is read, called or checked until the first step of an
/// enumeration, and each enumeration starts afresh (but <see cref="FromEnumerator{T}"/>).
/// </summary>
public static class SequenceEx
{
    /// <summary>Calls <paramref name="generator"/> once per step; the first null ends the sequence.</summary>
    public static IEnumerable<T> Generate<T>(this Func<T?> generator) where T : class
    {
        return Iterate(generator);

        static IEnumerable<T> Iterate(Func<T?> generator)
        {
            ArgumentNullException.ThrowIfNull(generator);
            while (true)
            {
                var next = generator();
                if (next is null) yield break;
                yield return next;
            }
        }
    }

    /// <summary>The values of a generator of optional values; like the reference form, the first empty value ends the sequence.</summary>
    public static IEnumerable<T> Generate<T>(this Func<T?> generator) where T : struct
    {
        return Iterate(generator);

        static IEnumerable<T> Iterate(Func<T?> generator)
        {
            ArgumentNullException.ThrowIfNull(generator);
            while (true)
            {
                var next = generator();
                if (!next.HasValue) yield break;
                yield return next.Value;
            }
        }
    }

    /// <summary>Advances the caller's enumerator one element per step. It is shared: a second enumeration goes on from where it stands, and it is never disposed here.</summary>
    public static IEnumerable<T> FromEnumerator<T>(this IEnumerator<T> enumerator)
    {
        return Iterate(enumerator);

        static IEnumerable<T> Iterate(IEnumerator<T> enumerator)
        {
            ArgumentNullException.ThrowIfNull(enumerator);
            while (enumerator.MoveNext()) yield return enumerator.Current;
        }
    }

    /// <summary>
    /// A sequence of exactly one value. Called as <c>SequenceEx.Single(v)</c>, not as an
    /// extension, so that it never stands in for the standard <c>Single()</c> of a sequence.
    /// </summary>
    public static IEnumerable<T> Single<T>(T value) => Enumerable.Repeat(value, 1);

    /// <summary>The value repeated <paramref name="count"/> times; a negative count is out of range (at the call).</summary>
    public static IEnumerable<T> Single<T>(T value, int count) => Enumerable.Repeat(value, count);

    /// <summary>Each element of <paramref name="source"/>, with <paramref name="action"/> called just before it is yielded.</summary>
    public static IEnumerable<T> Do<T>(this IEnumerable<T> source, Action<T> action)
    {
        return Iterate(source, action);

        static IEnumerable<T> Iterate(IEnumerable<T> source, Action<T> action)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(action);
            foreach (var element in source)
            {
                action(element);
                yield return element;
            }
        }
    }

    /// <summary><paramref name="func"/> of the elements at equal positions, as long as both sequences have one.</summary>
    public static IEnumerable<TResult> Combine<T1, T2, TResult>(this IEnumerable<T1> in1, IEnumerable<T2> in2, Func<T1, T2, TResult> func) =>
        CombineIterator(in1, in2, func);

    /// <summary>The same as <see cref="Combine{T1, T2, TResult}"/>.</summary>
    public static IEnumerable<TResult> Zip<T1, T2, TResult>(this IEnumerable<T1> in1, IEnumerable<T2> in2, Func<T1, T2, TResult> func) =>
        CombineIterator(in1, in2, func);

    private static IEnumerable<TResult> CombineIterator<T1, T2, TResult>(IEnumerable<T1> in1, IEnumerable<T2> in2, Func<T1, T2, TResult> func)
    {
        ArgumentNullException.ThrowIfNull(in1);
        ArgumentNullException.ThrowIfNull(in2);
        ArgumentNullException.ThrowIfNull(func);
        // Declared in this order so that e2 is disposed before e1; e2 is not advanced once e1 is done.
        using var e1 = in1.GetEnumerator();
        using var e2 = in2.GetEnumerator();
        while (e1.MoveNext() && e2.MoveNext()) yield return func(e1.Current, e2.Current);
    }

    /// <summary>The elements in a new random order per enumeration; the whole source is read before the first element comes out.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source) => source.OrderBy(_ => Guid.NewGuid());

    /// <summary><paramref name="obj"/> once; it is disposed when the enumeration moves past it or is disposed after reaching it, never before.</summary>
    public static IEnumerable<T> UseDisposable<T>(this T obj) where T : IDisposable
    {
        return Iterate(obj);

        static IEnumerable<T> Iterate(T obj)
        {
            try
            {
                yield return obj;
            }
            finally
            {
                if (obj is not null) obj.Dispose();
            }
        }
    }

    /// <summary>Each element; before it is yielded, <paramref name="action"/> runs once and then again while <paramref name="compareFunc"/> answers true.</summary>
    public static IEnumerable<T> DoWhile<T>(this IEnumerable<T> source, Action<T> action, Func<bool> compareFunc)
    {
        return Iterate(source, action, compareFunc);

        static IEnumerable<T> Iterate(IEnumerable<T> source, Action<T> action, Func<bool> compareFunc)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(action);
            foreach (var element in source)
            {
                do action(element);
                while (compareFunc());
                yield return element;
            }
        }
    }

    /// <summary>
    /// The first element of each distinct key (default equality of the key type), keys in order
    /// of first appearance. Deferred, but the whole sequence is read at the first step of each
    /// enumeration. Null arguments are reported at the call.
    /// </summary>
    public static IEnumerable<T> Distinct<T, TKey>(this IEnumerable<T> source, Func<T, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keySelector);
        return Iterate(source, keySelector);

        static IEnumerable<T> Iterate(IEnumerable<T> source, Func<T, TKey> keySelector)
        {
            var firsts = new List<T>();
            var seen = new HashSet<TKey>();
            foreach (var element in source)
            {
                if (seen.Add(keySelector(element))) firsts.Add(element);
            }
            for (var i = 0; i < firsts.Count; i++) yield return firsts[i];
        }
    }

    /// <summary>The elements before the first one for which <paramref name="endCondition"/> is true; nothing after it is read. Null arguments are reported at the call.</summary>
    public static IEnumerable<T> TakeUntil<T>(this IEnumerable<T> collection, Func<T, bool> endCondition)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(endCondition);
        return Iterate(collection, endCondition);

        static IEnumerable<T> Iterate(IEnumerable<T> collection, Func<T, bool> endCondition)
        {
            foreach (var element in collection)
            {
                if (endCondition(element)) yield break;
                yield return element;
            }
        }
    }
}
