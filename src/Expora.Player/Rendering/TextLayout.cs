
namespace Expora.Player.Rendering;

/// <summary>One laid-out line: its codepoints, each one's advance, and its width, in pixels.</summary>
internal sealed class TextLine(int[] codepoints, float[] advances, float width)
{
    public int[] Codepoints { get; } = codepoints;
    public float[] Advances { get; } = advances;
    public float Width { get; } = width;
}

/// <summary>Breaks text into lines that fit a width, at spaces (and at line breaks always).</summary>
internal static class TextLayout
{
    /// <summary>The codepoints of a text (surrogate pairs joined, invalid halves as U+FFFD).</summary>
    public static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) list.Add(rune.Value);
        return [.. list];
    }

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="wrap"/> lines break at spaces to fit <paramref name="maxWidth"/>.</summary>
    public static List<TextLine> Lay(string text, float maxWidth, bool wrap, Func<int, float> advance)
    {
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var cps = Codepoints(paragraph);
            var adv = new float[cps.Length];
            for (var i = 0; i < cps.Length; i++) adv[i] = advance(cps[i]);
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(Line(cps, adv, 0, cps.Length));
                continue;
            }
            var start = 0;
            while (start < cps.Length)
            {
                float width = 0;
                var end = start;
                var lastBreak = -1;
                while (end < cps.Length)
                {
                    if (cps[end] == ' ') lastBreak = end;
                    if (width + adv[end] > maxWidth && end > start) break;
                    width += adv[end];
                    end++;
                }
                if (end < cps.Length && lastBreak > start) end = lastBreak; // break at the last space
                var lineEnd = end;
                while (lineEnd > start && cps[lineEnd - 1] == ' ') lineEnd--; // no trailing spaces
                lines.Add(Line(cps, adv, start, lineEnd));
                start = end;
                while (start < cps.Length && cps[start] == ' ') start++; // nor leading ones on the next line
            }
            if (cps.Length == 0) lines.Add(Line(cps, adv, 0, 0));
        }
        return lines;
    }

    private static TextLine Line(int[] cps, float[] adv, int start, int end)
    {
        var n = end - start;
        var c = new int[n];
        var a = new float[n];
        Array.Copy(cps, start, c, 0, n);
        Array.Copy(adv, start, a, 0, n);
        float w = 0;
        foreach (var x in a) w += x;
        return new TextLine(c, a, w);
    }

    /// <summary>The codepoints in <paramref name="text"/> not yet in <paramref name="known"/>.</summary>
    public static bool AddMissing(string text, HashSet<int> known)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && known.Add(rune.Value)) added = true;
        }
        return added;
    }

    /// <summary>
    /// What every font starts with: printable ASCII and the password dot. Everything else is baked
    /// when a text in use needs it (accents, the euro sign), so start-up bakes only a little.
    /// </summary>
    public static IEnumerable<int> BaseCodepoints()
    {
        for (var c = 32; c < 127; c++) yield return c;
        yield return '•';
    }
}
