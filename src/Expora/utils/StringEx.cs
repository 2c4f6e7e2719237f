using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>Tests and transformations of text, and the joining of sequences into one text.</summary>
public static partial class StringEx
{
    [GeneratedRegex(@"\w+")]
    private static partial Regex WordPattern();

    [GeneratedRegex(@"\b(25[0-5]|2[0-4][0-9]|[01]?[0-9][0-9]?)\.(25[0-5]|2[0-4][0-9]|[01]?[0-9][0-9]?)\.(25[0-5]|2[0-4][0-9]|[01]?[0-9][0-9]?)\.(25[0-5]|2[0-4][0-9]|[01]?[0-9][0-9]?)\b")]
    private static partial Regex DottedQuadPattern();

    /// <summary>True when the text parses as a 32-bit decimal integer under the current culture (white space and a sign allowed). Null gives false.</summary>
    public static bool IsInt(this string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.CurrentCulture, out _);

    /// <summary>The first <paramref name="count"/> characters; with <paramref name="ellipsis"/>, "..." follows a cut text.</summary>
    public static string Take(this string value, int count, bool ellipsis)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var n = Math.Min(count, value.Length);
        var head = value[..n];
        return ellipsis && n < value.Length ? string.Format(CultureInfo.InvariantCulture, "{0}...", head) : head;
    }

    /// <summary>The text after the first <paramref name="count"/> characters; empty once the count reaches the length. A negative count is out of range.</summary>
    public static string Skip(this string value, int count)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return value[Math.Min(count, value.Length)..];
    }

    /// <summary>The code units in reverse order.</summary>
    public static string Reverse(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return string.Create(input.Length, input, static (span, s) =>
        {
            s.AsSpan().CopyTo(span);
            span.Reverse();
        });
    }

    public static bool IsNullOrEmpty(this string? value) => string.IsNullOrEmpty(value);

    public static bool IsNOTNullOrEmpty(this string? value) => !string.IsNullOrEmpty(value);

    /// <summary>True when the regular expression matches anywhere in the text.</summary>
    public static bool Match(this string value, string pattern)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Regex.IsMatch(value, pattern);
    }

    /// <summary>The text without its space characters (U+0020); tabs and other white space stay.</summary>
    public static string RemoveSpaces(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Replace(" ", "", StringComparison.Ordinal);
    }

    /// <summary>Upper-case letters to lower case, other letters to upper case (current culture); non-letters unchanged.</summary>
    public static string InvertCase(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var culture = CultureInfo.CurrentCulture;
        return string.Create(s.Length, (s, culture), static (span, state) =>
        {
            var (text, c) = state;
            for (var i = 0; i < text.Length; i++)
            {
                var ch = text[i];
                span[i] = char.IsUpper(ch) ? char.ToLower(ch, c) : char.IsLetter(ch) ? char.ToUpper(ch, c) : ch;
            }
        });
    }

    public static bool IsNullOrEmptyAfterTrimmed(this string? s) => string.IsNullOrWhiteSpace(s);

    /// <summary>The code units as a new list; null (not an empty list) for a null or empty text.</summary>
    public static List<char>? ToCharList(this string? s) => string.IsNullOrEmpty(s) ? null : [.. s];

    /// <summary>
    /// The code units from <paramref name="start"/> up to, not including, <paramref name="end"/>.
    /// Empty for a null or empty text or a start at or past the end. An end at or beyond the
    /// length takes the text to its end (the last code unit included).
    /// </summary>
    public static string SubstringFromXToY(this string? s, int start, int end)
    {
        if (string.IsNullOrEmpty(s) || start >= s.Length) return "";
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfLessThan(end, start);
        return s.Substring(start, Math.Min(end, s.Length) - start);
    }

    /// <summary>Empty for a null or empty text; otherwise the text with every <paramref name="c"/> removed.</summary>
    public static string RemoveChar(this string? s, char c) =>
        string.IsNullOrEmpty(s) ? "" : s.Replace(c.ToString(), "", StringComparison.Ordinal);

    /// <summary>The number of runs of word characters.</summary>
    public static int GetWordCount(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return WordPattern().Count(s);
    }

    /// <summary>True when the text equals its reverse (ordinal, case-sensitive).</summary>
    public static bool IsPalindrome(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        for (int i = 0, j = s.Length - 1; i < j; i++, j--)
        {
            if (s[i] != s[j]) return false;
        }
        return true;
    }

    public static bool IsNotPalindrome(this string s) => !IsPalindrome(s);

    /// <summary>True when a dotted quad of numbers 0 to 255 stands between word boundaries anywhere in the text.</summary>
    public static bool IsValidIPAddress(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return DottedQuadPattern().IsMatch(s);
    }

    /// <summary>Title casing of the current culture; a null or empty text comes back unchanged.</summary>
    public static string? ToTitleCase(this string? mText) =>
        string.IsNullOrEmpty(mText) ? mText : CultureInfo.CurrentCulture.TextInfo.ToTitleCase(mText);

    /// <summary>
    /// The part of <paramref name="s"/> from the first <paramref name="startText"/> up to the next
    /// <paramref name="endText"/> (the start marker included, the end marker not). With
    /// <paramref name="ignoreCase"/> the text is cut from the upper-cased input. Markers that do
    /// not occur are out of range.
    /// </summary>
    public static string SubsetString(this string? s, string startText, string endText, bool ignoreCase)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (string.IsNullOrEmpty(startText) || string.IsNullOrEmpty(endText))
        {
#pragma warning disable CA2208 // The message is the whole error; there is no single parameter to name.
            throw new ArgumentException("Start Text and End Text cannot be empty.");
#pragma warning restore CA2208
        }
        if (ignoreCase)
        {
            s = s.ToUpperInvariant();
            startText = startText.ToUpperInvariant();
            endText = endText.ToUpperInvariant();
        }
        var startIndex = s.IndexOf(startText, StringComparison.CurrentCulture);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex, nameof(startText));
        var endIndex = s.IndexOf(endText, startIndex, StringComparison.CurrentCulture);
        ArgumentOutOfRangeException.ThrowIfNegative(endIndex, nameof(endText));
        return SubstringFromXToY(s, startIndex, endIndex);
    }

    /// <summary>The elements' texts joined with ","; empty for a null sequence.</summary>
    public static string ToStringPretty<T>(this IEnumerable<T>? source) => ToStringPretty(source, "", ",", "");

    /// <summary>The elements' texts joined with <paramref name="delimiter"/>; empty for a null sequence.</summary>
    public static string ToStringPretty<T>(this IEnumerable<T>? source, string delimiter) => ToStringPretty(source, "", delimiter, "");

    /// <summary>
    /// <paramref name="before"/>, the elements' texts with <paramref name="delimiter"/> between
    /// neighbours, then <paramref name="after"/>. The sequence is read once; a null element adds
    /// an empty text; a null sequence gives an empty text.
    /// </summary>
    public static string ToStringPretty<T>(this IEnumerable<T>? source, string before, string delimiter, string after)
    {
        if (source is null) return "";
        return string.Concat(before, string.Join(delimiter, source), after);
    }
}
