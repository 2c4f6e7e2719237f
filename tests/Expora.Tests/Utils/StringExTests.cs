/*
 * Pins the string helpers by calling them as extension methods on literal texts and comparing
 * exact results. Theories carry the ordinary and boundary inputs, while facts group small edits
 * and the failing calls. Null is treated in two ways: some helpers accept it and give an empty or
 * false result, others must throw. The tests share no fields; the title-case test alone changes
 * ambient state, the current culture, and puts it back.
 */
using System.Text.RegularExpressions;

namespace Expora.Tests.Utils;

public sealed class StringExTests
{
    /// <summary>
    /// The ellipsis comes on top of the count: "abcdef" cut to 3 gives six characters, "abc...". A
    /// text that fits exactly stays unmarked, and a count of 0 leaves just the dots.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, true, "abc...")]
    [InlineData("abc", 3, true, "abc")]
    [InlineData("abc", 10, false, "abc")]
    [InlineData("abcdef", 0, true, "...")]
    public void Take_cuts_and_marks_only_a_cut_text(string value, int count, bool ellipsis, string expected) =>
        Assert.Equal(expected, value.Take(count, ellipsis));

    [Theory]
    [InlineData("abcdef", 2, "cdef")]
    [InlineData("abc", 5, "")]
    [InlineData("<Name>", 1, "Name>")]
    public void Skip_drops_the_head(string value, int count, string expected) =>
        Assert.Equal(expected, value.Skip(count));

    /// <summary>
    /// Surrounding blanks and a sign are accepted. 2147483648 is one above int.MaxValue, so
    /// overflow gives false instead of an exception, as null does.
    /// </summary>
    [Theory]
    [InlineData(" -12 ", true)]
    [InlineData("+7", true)]
    [InlineData("1.0", false)]
    [InlineData("2147483648", false)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void IsInt_follows_the_integer_parse(string? value, bool expected) => Assert.Equal(expected, value.IsInt());

    [Fact]
    public void Character_edits_keep_what_they_should()
    {
        // Only the space character goes; the tab and the line break survive.
        Assert.Equal("a\tb\nc", "a \tb \nc ".RemoveSpaces());
        Assert.Equal("Ab1", "aB1".InvertCase());
        Assert.Equal("cba", "abc".Reverse());
        Assert.Equal("bnn", "banana".RemoveChar('a'));
        Assert.Equal("", ((string?)null).RemoveChar('a'));
        // An empty text gives a null list, not an empty one, so callers must test for null.
        Assert.Null("".ToCharList());
        Assert.Equal(['h', 'i'], "hi".ToCharList());
        Assert.True(" \t ".IsNullOrEmptyAfterTrimmed());
        Assert.False(" x ".IsNullOrEmptyAfterTrimmed());
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("x".IsNOTNullOrEmpty());
    }

    [Theory]
    [InlineData("one, two  three", 3)]
    [InlineData("", 0)]
    [InlineData("under_score", 1)]
    public void GetWordCount_counts_runs_of_word_characters(string s, int expected) => Assert.Equal(expected, s.GetWordCount());

    [Theory]
    [InlineData("aba", true)]
    [InlineData("Aba", false)]
    [InlineData("abba", true)]
    [InlineData("", true)]
    [InlineData("ab", false)]
    public void IsPalindrome_is_ordinal_and_case_sensitive(string s, bool expected)
    {
        Assert.Equal(expected, s.IsPalindrome());
        Assert.Equal(!expected, s.IsNotPalindrome());
    }

    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("1.2.3.4.5", true)]
    [InlineData("ip 10.0.0.1 ok", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.2.3", false)]
    public void IsValidIPAddress_finds_a_dotted_quad_anywhere(string s, bool expected) => Assert.Equal(expected, s.IsValidIPAddress());

    /// <summary>
    /// The end index is exclusive (1 to 3 gives "bc") and is clamped to the length, so 100 is
    /// allowed. A start equal to the length gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 1, 3, "bc")]
    [InlineData("abc", 3, 5, "")]
    [InlineData("abcdef", 2, 100, "cdef")]
    [InlineData("", 0, 1, "")]
    [InlineData(null, 0, 1, "")]
    public void SubstringFromXToY_cuts_between_indices(string? s, int start, int end, string expected) =>
        Assert.Equal(expected, s.SubstringFromXToY(start, end));

    [Fact]
    public void SubstringFromXToY_rejects_a_negative_start_or_a_reversed_range()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => "abcdef".SubstringFromXToY(-1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => "abcdef".SubstringFromXToY(3, 1));
    }

    /// <summary>
    /// The start marker stays in the result and the end marker is left out.
    /// </summary>
    [Theory]
    [InlineData("a[b]c", "[", "]", false, "[b")]
    [InlineData("x<A>y", "<a", ">", true, "<A")]
    [InlineData("", "[", "]", false, "")]
    public void SubsetString_cuts_from_the_start_marker_to_the_end_marker(string s, string start, string end, bool ignoreCase, string expected) =>
        Assert.Equal(expected, s.SubsetString(start, end, ignoreCase));

    [Fact]
    public void SubsetString_fails_for_empty_or_missing_markers()
    {
        var empty = Assert.Throws<ArgumentException>(() => "abc".SubsetString("", "]", false));
        // ArgumentException appends a parameter name to Message when it has one, so this equality
        // also requires that none is given.
        Assert.Equal("Start Text and End Text cannot be empty.", empty.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => "x<A>y".SubsetString("<a", ">", false));
        // Both markers occur, but the end marker only before the start marker, so there is no
        // range to cut.
        Assert.Throws<ArgumentOutOfRangeException>(() => "a]b[c".SubsetString("[", "]", false));
    }

    [Fact]
    public void Null_texts_fail_where_a_text_is_required()
    {
        string s = null!;
        // Assert.Throws wants the exact type; a NullReferenceException from a late dereference
        // would fail here.
        Assert.Throws<ArgumentNullException>(() => s.Take(1, false));
        Assert.Throws<ArgumentNullException>(() => s.Skip(1));
        Assert.Throws<ArgumentNullException>(() => s.Reverse());
        Assert.Throws<ArgumentNullException>(() => s.Match("a"));
        Assert.Throws<ArgumentNullException>(() => s.RemoveSpaces());
        Assert.Throws<ArgumentNullException>(() => s.InvertCase());
        Assert.Throws<ArgumentNullException>(() => s.GetWordCount());
        Assert.Throws<ArgumentNullException>(() => s.IsPalindrome());
        Assert.Throws<ArgumentNullException>(() => s.IsValidIPAddress());
        Assert.Throws<ArgumentOutOfRangeException>(() => "abc".Take(-1, false));
        Assert.Throws<RegexParseException>(() => "abc".Match("("));
    }

    [Fact]
    public void ToStringPretty_joins_with_before_and_after_and_reads_once()
    {
        int[] numbers = [1, 2, 3];
        Assert.Equal("1,2,3", numbers.ToStringPretty());
        Assert.Equal("1; 2; 3", numbers.ToStringPretty("; "));
        Assert.Equal("[1; 2; 3]", numbers.ToStringPretty("[", "; ", "]"));
        Assert.Equal("[]", Array.Empty<int>().ToStringPretty("[", "; ", "]"));
        // A missing sequence loses the brackets too, whereas an empty one still gives "[]".
        Assert.Equal("", ((int[]?)null).ToStringPretty("[", "; ", "]"));

        var probe = new ProbeSequence<int>([4, 5]);
        Assert.Equal("4-5", probe.ToStringPretty("-"));
        // A second pass, for example to count the items first, would raise this to 2.
        Assert.Equal(1, probe.Enumerations);
        Assert.Equal(1, probe.Disposals);
    }

    [Fact]
    public void Title_case_uses_the_current_culture_and_keeps_empty_texts()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        // The finally block restores the culture even when an assertion fails, so code run later
        // does not inherit en-US.
        try
        {
            Assert.Equal("Hello World", "hello world".ToTitleCase());
            Assert.Equal("", "".ToTitleCase());
            Assert.Null(((string?)null).ToTitleCase());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
