using System.Globalization;
using System.Text;

/// <summary>
/// The saved items as one iCalendar file (RFC 5545): a VEVENT each, with its times in the fair's
/// own offset (a VTIMEZONE per offset used), texts escaped and lines folded at 75 octets.
/// </summary>
public static class IcsCalendar
{
    public const string FileName = "expora-agenda.ics";
    private const int MaxLineOctets = 75;

    // The items' ids are the organiser's; this names whose they are, the same in every run.
    private const string UidDomain = "agenda.expora";

    public static string Write(IReadOnlyList<AgendaItem> items, DateTimeOffset stamp)
    {
        ArgumentNullException.ThrowIfNull(items);
        var ics = new StringBuilder();
        Line(ics, "BEGIN:VCALENDAR");
        Line(ics, "VERSION:2.0");
        Line(ics, "PRODID:-//Expora//Il mio programma//IT");
        Line(ics, "CALSCALE:GREGORIAN");
        Line(ics, "METHOD:PUBLISH");
        foreach (var offset in items.SelectMany(i => new[] { i.Start.Offset, i.End.Offset }).Distinct().Order())
        {
            Line(ics, "BEGIN:VTIMEZONE");
            Line(ics, "TZID:" + ZoneId(offset));
            Line(ics, "BEGIN:STANDARD");
            Line(ics, "DTSTART:19700101T000000");
            Line(ics, "TZOFFSETFROM:" + Offset(offset));
            Line(ics, "TZOFFSETTO:" + Offset(offset));
            Line(ics, "TZNAME:" + ZoneId(offset));
            Line(ics, "END:STANDARD");
            Line(ics, "END:VTIMEZONE");
        }
        var dtstamp = stamp.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        foreach (var item in items)
        {
            Line(ics, "BEGIN:VEVENT");
            Line(ics, "UID:" + Escape(item.Id + "@" + UidDomain));
            Line(ics, "DTSTAMP:" + dtstamp);
            Line(ics, "DTSTART;TZID=" + ZoneId(item.Start.Offset) + ":" + Local(item.Start));
            Line(ics, "DTEND;TZID=" + ZoneId(item.End.Offset) + ":" + Local(item.End));
            Line(ics, "SUMMARY:" + Escape(item.Title));
            Line(ics, "LOCATION:" + Escape(item.Place + ", " + item.Fair));
            Line(ics, "DESCRIPTION:" + Escape(item.Fair));
            Line(ics, "END:VEVENT");
        }
        Line(ics, "END:VCALENDAR");
        return ics.ToString();
    }

    /// <summary>TEXT values: backslash, semicolon and comma escaped, line breaks as \n.</summary>
    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\\': escaped.Append(@"\\"); break;
                case ';': escaped.Append(@"\;"); break;
                case ',': escaped.Append(@"\,"); break;
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n': break;
                case '\r' or '\n': escaped.Append(@"\n"); break;
                default:
                    // Other control characters have no place in a TEXT value.
                    if (!char.IsControl(c)) escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    // A fixed offset's zone, named after it ("UTC+0100": no colon, which a parameter value may
    // not hold unquoted): the fair's local time stays as the page gave it.
    private static string ZoneId(TimeSpan offset) => "UTC" + Offset(offset);

    private static string Offset(TimeSpan offset) => (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString("hhmm", CultureInfo.InvariantCulture);

    private static string Local(DateTimeOffset at) => at.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);


    // Content lines end in CRLF; longer than 75 octets they go on in lines that start with a space,
    // never splitting a character's UTF-8 bytes.
    private static void Line(StringBuilder ics, string line)
    {
        var octets = 0;
        var limit = MaxLineOctets;
        for (var i = 0; i < line.Length; i++)
        {
            var length = char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? 2 : 1;
            var size = Encoding.UTF8.GetByteCount(line.AsSpan(i, length));
            if (octets + size > limit)
            {
                ics.Append("\r\n ");
                octets = 0;
                limit = MaxLineOctets - 1;
            }
            ics.Append(line, i, length);
            octets += size;
            i += length - 1;
        }
        ics.Append("\r\n");
    }
}
