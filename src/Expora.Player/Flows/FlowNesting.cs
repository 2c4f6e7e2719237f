namespace Expora.Player.Flows;

/// <summary>
/// Checks a flow file's nesting before the YAML parser sees it: the parser recurses once per
/// level (a file nested 100,000 deep overflows the stack, 30,000 take it tens of seconds) and
/// throws no error of its own for a bracket left open at the end. Flows nest a few levels; more
/// than <see cref="MaxDepth"/> is a format error on the line where it happens.
/// </summary>
internal static class FlowNesting
{
    public const int MaxDepth = 64;

    public static void Check(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Lines where the open [ and { were opened, innermost last.
        var open = new Stack<(char Bracket, int Line)>();
        var line = 1;
        var blockIndicators = 0;
        var lineStart = true;
        // The last character that is not a space on this line, outside quotes: a quote or a
        // bracket starts a value only after one of "[{,:-?" or at the start of the line.
        var previous = '\n';
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                line++;
                lineStart = true;
                blockIndicators = 0;
                previous = '\n';
                i++;
                continue;
            }
            if (c is ' ' or '\t' or '\r')
            {
                i++;
                continue;
            }
            var startsValue = previous is '\n' or '[' or '{' or ',' or ':' or '-' or '?';
            if (lineStart && c is '-' or '?' && i + 1 < text.Length && text[i + 1] is ' ' or '\n' or '\r')
            {
                // "- - - x": each indicator opens one more block level.
                if (++blockIndicators > MaxDepth) throw TooDeep(path, line);
                previous = c;
                i++;
                continue;
            }
            lineStart = false;
            if (c == '#' && (i == 0 || text[i - 1] is ' ' or '\t' or '\n'))
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c is '"' or '\'' && startsValue)
            {
                i = SkipQuoted(text, i, ref line);
                previous = c;
                continue;
            }
            if (c is '[' or '{' && startsValue)
            {
                open.Push((c, line));
                if (open.Count > MaxDepth) throw TooDeep(path, line);
            }
            else if (c is ']' or '}' && open.Count > 0)
            {
                open.Pop();
            }
            previous = c;
            i++;
        }
        if (open.Count > 0)
        {
            var (bracket, opened) = open.Peek();
            throw new FlowFormatException(path, opened, $"not valid YAML: the '{bracket}' on this line is never closed");
        }
    }

    /// <summary>The index after the quoted scalar that starts at <paramref name="at"/>; counts the lines it spans.</summary>
    private static int SkipQuoted(string text, int at, ref int line)
    {
        var quote = text[at];
        var i = at + 1;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n') line++;
            else if (quote == '"' && c == '\\') i++;
            else if (c == quote)
            {
                // '' is a quote inside single quotes.
                if (quote == '\'' && i + 1 < text.Length && text[i + 1] == '\'') i++;
                else return i + 1;
            }
            i++;
        }
        return i;
    }

    private static FlowFormatException TooDeep(string path, int line) =>
        new(path, line, $"nested more than {MaxDepth} levels deep");
}
