/*
 * Writes agenda items as an iCalendar text and reads it back with a small parser of its own, so
 * the writer is not checked by its own code. Unfold joins the folded lines, Events gathers each
 * event's fields, and Unescape turns a value back into plain text; they have to run in that order.
 * One test compares the fields with the items, the other looks at the physical lines before
 * unfolding.
 */
using System.Text;

namespace Expora.Tests.Agenda;

public sealed class IcsCalendarTests
{
    private static readonly TimeSpan Rome = TimeSpan.FromHours(1);

    private static readonly AgendaItem Ceramica = new("morvello-03", "Fiera di Morvello", "Laboratori di ceramica",
        new DateTimeOffset(2027, 3, 12, 15, 0, 0, Rome), new DateTimeOffset(2027, 3, 12, 17, 0, 0, Rome), "Padiglione B", "/fiere/morvello/programma");

    // Every character the format escapes, accents (two octets each) and more than 75 octets.
    private static readonly AgendaItem Awkward = new("valdera-12", "Valdera Food Expo", "Olio, vino; e \\ \"più\" — una degustazione lunghissima con àèìòù e ancora àèìòù fino in fondo\nseconda riga",
        new DateTimeOffset(2027, 6, 4, 12, 0, 0, TimeSpan.FromHours(2)), new DateTimeOffset(2027, 6, 4, 13, 0, 0, TimeSpan.FromHours(2)), "Area 2", "/fiere/valdera/programma");

    /// <summary>
    /// In UTC and with one-digit parts, so the expected 20270301T093005Z shows both the zero
    /// padding and the final Z.
    /// </summary>
    private static readonly DateTimeOffset Stamp = new(2027, 3, 1, 9, 30, 5, TimeSpan.Zero);

    /// <summary>The content lines, unfolded (a CRLF followed by a space joins the next line).</summary>
    private static List<string> Unfold(string ics)
    {
        // With each CRLF taken out, a line feed that remains would be a bare one, which the format
        // does not allow.
        Assert.DoesNotContain("\n", ics.Replace("\r\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        return [.. ics.Replace("\r\n ", "", StringComparison.Ordinal).Split("\r\n", StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>
    /// A backslash gives the next character as it is, except that n or N gives a line feed: "\,"
    /// becomes "," and "\\" becomes "\". A lone backslash at the end throws, which fails the test.
    /// </summary>
    private static string Unescape(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\') { text.Append(value[i]); continue; }
            var next = value[++i];
            text.Append(next is 'n' or 'N' ? '\n' : next);
        }
        return text.ToString();
    }

    /// <summary>
    /// Keys are all that stands before the colon, parameters included, such as
    /// "DTSTART;TZID=UTC+0100". Lines outside an event, like those of the zones, are skipped, and a
    /// repeated key keeps its last value.
    /// </summary>
    private static List<Dictionary<string, string>> Events(List<string> lines)
    {
        var events = new List<Dictionary<string, string>>();
        Dictionary<string, string>? current = null;
        foreach (var line in lines)
        {
            if (line == "BEGIN:VEVENT") current = [];
            else if (line == "END:VEVENT") { events.Add(current!); current = null; }
            else if (current is not null)
            {
                // The first colon ends the name; later ones belong to the value.
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                current[line[..colon]] = line[(colon + 1)..];
            }
        }
        return events;
    }

    [Fact]
    public void Each_item_is_an_event_whose_fields_read_back_as_they_were()
    {
        var ics = IcsCalendar.Write([Ceramica, Awkward], Stamp);
        var lines = Unfold(ics);

        Assert.Equal("BEGIN:VCALENDAR", lines[0]);
        Assert.Equal("END:VCALENDAR", lines[^1]);
        Assert.Contains("VERSION:2.0", lines);
        Assert.Contains(lines, l => l.StartsWith("PRODID:", StringComparison.Ordinal));
        // One zone per offset used, each with its fixed offset.
        Assert.Equal(["TZID:UTC+0100", "TZID:UTC+0200"], lines.Where(l => l.StartsWith("TZID:", StringComparison.Ordinal)));
        Assert.Contains("TZOFFSETTO:+0100", lines);
        Assert.Contains("TZOFFSETTO:+0200", lines);

        var events = Events(lines);
        Assert.Equal(2, events.Count);
        var first = events[0];
        Assert.Equal("morvello-03@agenda.expora", first["UID"]);
        Assert.Equal("20270301T093005Z", first["DTSTAMP"]);
        // The item's local time with no Z, since the zone named in the key gives the offset.
        Assert.Equal("20270312T150000", first["DTSTART;TZID=UTC+0100"]);
        Assert.Equal("20270312T170000", first["DTEND;TZID=UTC+0100"]);
        Assert.Equal("Laboratori di ceramica", Unescape(first["SUMMARY"]));
        Assert.Equal("Padiglione B, Fiera di Morvello", Unescape(first["LOCATION"]));

        var second = events[1];
        Assert.Equal("20270604T120000", second["DTSTART;TZID=UTC+0200"]);
        Assert.Equal(Awkward.Title, Unescape(second["SUMMARY"]));
        // The raw text is checked besides the round trip, so that the escapes themselves are
        // pinned down.
        Assert.StartsWith(@"Olio\, vino\; e \\ ", second["SUMMARY"], StringComparison.Ordinal);
        Assert.Contains(@"\nseconda riga", second["SUMMARY"], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_are_folded_at_75_octets_without_splitting_a_character()
    {
        var ics = IcsCalendar.Write([Awkward], Stamp);

        var physical = ics.Split("\r\n");
        // Without at least one continuation line the length check below would say nothing about
        // folding.
        Assert.Contains(physical, l => l.StartsWith(' '));
        // Counts bytes, not characters: "à" takes two, and the space that opens a continuation
        // line counts too.
        Assert.All(physical, l => Assert.True(Encoding.UTF8.GetByteCount(l) <= 75, $"{Encoding.UTF8.GetByteCount(l)} octets: {l}"));
        // Each physical line is whole UTF-8 on its own: no character was cut in two.
        Assert.All(physical, l => Assert.DoesNotContain('\uFFFD', Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(l))));
        Assert.Contains(Unfold(ics), l => l == "SUMMARY:" + IcsCalendar.Escape(Awkward.Title));
    }
}
