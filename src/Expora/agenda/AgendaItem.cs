using System.Globalization;
using System.Text.Json.Serialization;

/// <summary>
/// A programme item the user saved: what the fair's page said of it, and the path of the page
/// that shows it on the organiser's site (from the browser's address of the page that sent it;
/// the site's address itself may change from one run to the next).
/// </summary>
public sealed record AgendaItem(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("fiera")] string Fair,
    [property: JsonPropertyName("titolo")] string Title,
    [property: JsonPropertyName("inizio")] DateTimeOffset Start,
    [property: JsonPropertyName("fine")] DateTimeOffset End,
    [property: JsonPropertyName("luogo")] string Place,
    [property: JsonPropertyName("pagina")] string Page)
{
    /// <summary>The form of the times in messages and on the fairs' pages: 2027-03-12T15:00:00+01:00.</summary>
    public const string IsoFormat = "yyyy-MM-dd'T'HH:mm:sszzz";

    /// <summary>
    /// The page at this item: the programme page with the item's anchor, and the item in the query
    /// too, so the page loads anew (an anchor alone would not move a page already open).
    /// </summary>
    public string PageAtItem => Page + "?voce=" + Uri.EscapeDataString(Id) + "#" + Uri.EscapeDataString(Id);

    /// <summary>"15:00-17:00" in the fair's own time.</summary>
    public string Hours => Start.ToString("HH:mm", CultureInfo.InvariantCulture) + "-" + End.ToString("HH:mm", CultureInfo.InvariantCulture);
}
