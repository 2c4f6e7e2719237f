using System.Globalization;
using System.Text.RegularExpressions;
using Expora.Platform;

/// <summary>
/// Reads the fairs' pages' agenda messages: "expora://agenda?id=...&amp;fiera=...&amp;titolo=...&amp;inizio=...&amp;fine=...&amp;luogo=..."
/// (a tap on "Salva") and "expora://agenda/salvati" (the page asks which items are saved). A
/// message is outside input: every field is checked, and any other field makes it refused.
/// </summary>
public static partial class AgendaMessage
{
    public const string SavePath = "agenda";
    public const string SavedPath = "agenda/salvati";

    public const int MaxFairLength = 80;
    public const int MaxTitleLength = 160;
    public const int MaxPlaceLength = 80;
    public static readonly TimeSpan MaxLength = TimeSpan.FromHours(24);

    private static readonly string[] Fields = ["id", "fiera", "titolo", "inizio", "fine", "luogo"];

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,63}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdShape();

    public static bool IsAgenda(WebViewMessage message) => message.Path is SavePath or SavedPath;

    /// <summary>
    /// The item a save message carries; on failure <paramref name="error"/> names the field and
    /// what is wrong with it (never its value). The page is the path of the browser's address of
    /// the sender, without its query and anchor.
    /// </summary>
    public static bool TryReadItem(WebViewMessage message, out AgendaItem? item, out string error)
    {
        ArgumentNullException.ThrowIfNull(message);
        item = null;
        foreach (var key in message.Args.Keys)
        {
            if (Array.IndexOf(Fields, key) < 0)
            {
                error = $"it has a field \"{Shown(key)}\" that agenda messages do not have";
                return false;
            }
        }
        var args = message.Args;
        string Field(string key) => args.TryGetValue(key, out var v) ? v : "";

        var id = Field("id");
        if (!IdShape().IsMatch(id)) { error = "\"id\" is not an item id (a-z, 0-9 and -, 64 at most)"; return false; }
        if (!IsText(Field("fiera"), MaxFairLength, out error, "fiera")) return false;
        if (!IsText(Field("titolo"), MaxTitleLength, out error, "titolo")) return false;
        if (!IsText(Field("luogo"), MaxPlaceLength, out error, "luogo")) return false;
        if (!IsTime(Field("inizio"), out var start)) { error = "\"inizio\" is not a time of the form 2027-03-12T15:00:00+01:00"; return false; }
        if (!IsTime(Field("fine"), out var end)) { error = "\"fine\" is not a time of the form 2027-03-12T15:00:00+01:00"; return false; }
        if (end <= start || end - start > MaxLength) { error = "\"fine\" is not after \"inizio\" within a day"; return false; }
        if (!Uri.TryCreate(message.SenderUrl, UriKind.Absolute, out var sender) || sender.Scheme is not ("http" or "https"))
        {
            error = "its sender is not a web page";
            return false;
        }
        var page = sender.AbsolutePath;
        item = new AgendaItem(id, Field("fiera"), Field("titolo"), start, end, Field("luogo"), page);
        error = "";
        return true;
    }

    private static bool IsText(string value, int max, out string error, string field)
    {
        error = "";
        if (value.Trim().Length == 0) error = $"\"{field}\" is empty";
        else if (value.Length > max) error = $"\"{field}\" is longer than {max.ToString(CultureInfo.InvariantCulture)} characters";
        else if (value.Any(char.IsControl)) error = $"\"{field}\" holds control characters";
        return error.Length == 0;
    }

    // The offset is required: a time without its zone could be any hour for the user.
    private static bool IsTime(string value, out DateTimeOffset at) =>
        DateTimeOffset.TryParseExact(value, AgendaItem.IsoFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out at);

    // A field name in a warning: bounded and printable, whatever the page sent.
    private static string Shown(string key)
    {
        var cut = key.Length > 32 ? key[..32] + "..." : key;
        return new string(cut.Select(c => char.IsControl(c) || c == '"' ? '?' : c).ToArray());
    }
}
