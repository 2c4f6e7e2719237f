/// <summary>Emptiness tests, duplicate removal and dequeue-or-default.</summary>
public static class ListEx
{
    public static bool IsNullOrEmpty<T>(this T[]? data) => data is null || data.Length == 0;

    public static bool IsNullOrEmpty<T>(this IList<T>? data) => data is null || data.Count == 0;

    public static bool IsNullOrEmpty<TKey, TValue>(this IDictionary<TKey, TValue>? data) => data is null || data.Count == 0;

    /// <summary>
    /// Runs at once: the first element for each int key, in the order the keys were first met,
    /// as a read-only view over the dictionary built here.
    /// </summary>
    public static IReadOnlyCollection<T> RemoveDuplicates<T>(this IEnumerable<T> list, Func<T, int> Predicate)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(Predicate);
        // Nothing is ever removed from it, so its values stay in insertion order.
        var byKey = new Dictionary<int, T>();
        foreach (var element in list) byKey.TryAdd(Predicate(element), element);
        return byKey.Values;
    }

    /// <summary>The front element when the queue holds one; otherwise (also for a null queue) the default value. Never fails.</summary>
    public static T? DequeueOrNull<T>(this Queue<T>? q)
    {
        if (q is null) return default;
        try
        {
            return q.TryDequeue(out var item) ? item : default;
        }
        catch (InvalidOperationException)
        {
            // A queue changed under us from another thread; the contract is "never fails".
            return default;
        }
    }
}
