/// <summary>Running an action over a sequence.</summary>
public static class EnumerableEx
{
    /// <summary>Calls <paramref name="action"/> on every element in order; the enumerator is disposed also when the action fails.</summary>
    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        // Arrays and lists are walked without boxing an enumerator; the outcome is the same.
        if (source is T[] array)
        {
            for (var i = 0; i < array.Length; i++) action(array[i]);
            return;
        }
        if (source is List<T> list)
        {
            foreach (var element in list) action(element);
            return;
        }
        foreach (var element in source) action(element);
    }
}
