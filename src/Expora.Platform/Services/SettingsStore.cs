namespace Expora.Platform;

/// <summary>
/// The app's settings as text by key (case-insensitive), filled by the program from its layers
/// (appsettings.json, the user's file, EXPORA_ variables, the command line). Components read them;
/// nothing writes them back.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v : null;
    }

    public string Get(string key, string fallback) => Get(key) ?? fallback;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public IReadOnlyDictionary<string, string> All => values;
}
