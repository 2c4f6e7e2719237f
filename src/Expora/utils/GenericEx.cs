/// <summary>Helpers on any value.</summary>
public static class GenericEx
{
    /// <summary>A new list holding the value as its only element.</summary>
    public static List<T> AsList<T>(this T tobject) => [tobject];
}
