/*
 * Answers a query by folding it and looking for it as a plain substring in the texts of programme
 * items and exhibitors. Find goes through FairContents.All twice, programme first and exhibitors
 * second, so hits are grouped by kind and not ranked. Each hit carries a page path and the entry's
 * id as its anchor, which together lead to the entry.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Expora.Organiser;

/// <summary>One answer of the search: what it is, where it is and the page (with the anchor) that shows it.</summary>
internal sealed record SearchHit(
    [property: JsonPropertyName("tipo")] string Kind,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("titolo")] string Title,
    [property: JsonPropertyName("fiera")] string Fair,
    [property: JsonPropertyName("luogo")] string Place,
    [property: JsonPropertyName("quando")] string? When,
    [property: JsonPropertyName("pagina")] string Page,
    [property: JsonPropertyName("ancora")] string Anchor);

internal sealed record SearchAnswer(
    [property: JsonPropertyName("q")] string Query,
    [property: JsonPropertyName("risultati")] IReadOnlyList<SearchHit> Hits);

/// <summary>Search over both fairs' programme items and exhibitors, in either language, without regard to case or accents.</summary>
internal static class ContentSearch
{
    public const string Path = "/api/cerca";
    public const int MinLength = 2;
    public const int MaxLength = 100;
    public const int MaxHits = 30;

    public const string ProgrammeKind = "programma";
    public const string ExhibitorKind = "espositore";

    public static SearchAnswer Find(string query)
    {
        var q = query.Trim();
        // The length is taken after trimming and before folding: " a " counts as 1 and gets an
        // empty list, as does a text of 101 characters.
        if (q.Length < MinLength || q.Length > MaxLength) return new SearchAnswer(q, []);
        var needle = Fold(q);
        var hits = new List<SearchHit>();
        foreach (var content in FairContents.All)
        {
            // First throws when no fair has the slug, so each slug in FairContents must also be in
            // Pages.Fairs.
            var fair = Pages.Fairs.First(f => f.Slug == content.Slug);
            foreach (var item in content.Programme)
            {
                if (!Matches(needle, item.Title, item.Hall, item.Description)) continue;
                hits.Add(new SearchHit(ProgrammeKind, item.Id, item.Title.In(ProgrammePages.Language), fair.Name, item.Hall.In(ProgrammePages.Language),
                    ProgrammePages.DayTitle(item.Start) + ", " + item.Start.ToString("HH:mm", CultureInfo.InvariantCulture),
                    "/fiere/" + fair.Slug + "/programma", item.Id));
            }
        }
        foreach (var content in FairContents.All)
        {
            var fair = Pages.Fairs.First(f => f.Slug == content.Slug);
            foreach (var e in content.Exhibitors)
            {
                if (!Matches(needle, LocalText.Same(e.Name), e.Hall, e.Line)) continue;
                hits.Add(new SearchHit(ExhibitorKind, e.Id, e.Name, fair.Name, e.Hall.In(ProgrammePages.Language) + ", stand " + e.Stand, null,
                    "/fiere/" + fair.Slug + "/espositori", e.Id));
            }
        }
        // The cut comes after both scans, so exhibitors are the first to go: 25 programme hits and
        // 10 exhibitors leave 5 exhibitors.
        return new SearchAnswer(q, hits.Count > MaxHits ? hits[..MaxHits] : hits);
    }

    /// <summary>
    /// The needle must lie within a single text. A match in either language counts, though the hit
    /// is then shown in ProgrammePages.Language.
    /// </summary>
    private static bool Matches(string needle, params LocalText[] texts)
    {
        foreach (var t in texts)
            if (Fold(t.It).Contains(needle, StringComparison.Ordinal) || Fold(t.En).Contains(needle, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Lower case without accents: "Città" and "citta" meet.</summary>
    internal static string Fold(string text)
    {
        // FormD splits "à" into "a" and a combining accent, which the loop drops. Needle and texts
        // both pass through here, so an ordinal comparison is enough.
        var decomposed = text.ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) folded.Append(c);
        return folded.ToString();
    }
}
