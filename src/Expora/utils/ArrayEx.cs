/// <summary>Copies of parts of arrays.</summary>
public static class ArrayEx
{
    /// <summary>A new array of <paramref name="length"/> elements from <paramref name="startIndex"/>; a range outside the array is an argument error.</summary>
    public static T[] RangeSubset<T>(this T[] array, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // Not a span: a span over a covariant array (a string[] typed object[]) throws.
        var result = new T[length];
        Array.Copy(array, startIndex, result, 0, length);
        return result;
    }

    /// <summary>A new array with <c>array[indices[i]]</c> at position i; indices may repeat and come in any order.</summary>
    public static T[] Subset<T>(this T[] array, params int[] indices)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(indices);
        var result = new T[indices.Length];
        for (var i = 0; i < indices.Length; i++) result[i] = array[indices[i]];
        return result;
    }
}
