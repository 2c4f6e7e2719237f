using System.Text.Json;
using Expora.Platform.UI;

namespace Expora.Platform;

/// <summary>
/// The texts the user reads, in the UI's language. The app is written in Italian and its Italian
/// texts are the keys (scene files, flows and log lines use them as they stand); another
/// language is one table from those keys to its own texts. A text with no entry shows as it is.
/// </summary>
public sealed class Texts : IEngineService<Texts>
{
    private Dictionary<string, string> table = new(StringComparer.Ordinal);

    private Texts()
    {
    }

    public static Texts Create(Engine engine) => new();

    /// <summary>"it" or "en".</summary>
    public string Language { get; private set; } = UiLanguage.Italian;

    /// <summary>Changes with the language, so whoever caches a shown text knows to look again.</summary>
    public int Version { get; private set; }

    /// <summary>What the user sees for <paramref name="key"/>: its entry in the language's table, else the key.</summary>
    public string Show(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return table.TryGetValue(key, out var shown) ? shown : key;
    }

    /// <summary>What <paramref name="label"/> shows: its text in the UI's language, but what a user typed into a field as typed.</summary>
    public string Shown(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var field = label.Transform.Parent?.SceneObject.GetComponent<InputField>();
        return field is not null && ReferenceEquals(field.TextComponent, label) ? label.Text : Show(label.Text);
    }

    /// <summary>Whether the language's table has <paramref name="key"/> (Italian has every key).</summary>
    public bool Has(string key) => Language == UiLanguage.Italian || table.ContainsKey(key);

    /// <summary>Switches to Italian, the keys' own language.</summary>
    public void UseItalian()
    {
        Language = UiLanguage.Italian;
        table = new(StringComparer.Ordinal);
        Version++;
    }

    /// <summary>Switches to <paramref name="language"/> with its table from <paramref name="json"/> (an object of key to text).</summary>
    /// <exception cref="FormatException">The table is not such an object; the message says where.</exception>
    public void Use(string language, string json, string source)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(json);
        table = Read(json, source);
        Language = language;
        Version++;
    }

    private static Dictionary<string, string> Read(string json, string source)
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the texts must be one JSON object of Italian text to shown text");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{source}: the text of \"{entry.Name}\" is not a string");
                if (!read.TryAdd(entry.Name, entry.Value.GetString()!)) throw new FormatException($"{source}: \"{entry.Name}\" is there twice");
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}", e);
        }
        return read;
    }
}
