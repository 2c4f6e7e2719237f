/*
 * Gathers settings as plain text from several sources and turns them into typed values only when
 * asked. Load builds the object by passing two JSON files and the environment through Set, which
 * replaces both the value and its source; command-line values have to be Set after Load to win.
 * The typed getters parse on each call, so a malformed value goes unnoticed until something reads
 * its key. Failures the code expects, in a file or a value, surface as UsageException with a
 * message naming the source.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Expora.Player;

/// <summary>A settings file or value that cannot be used: the program stops with exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The program's settings from their layers, later ones winning: appsettings.json beside the
/// program, the user's XDG_CONFIG_HOME/expora/settings.json, EXPORA_ environment variables, then
/// the command line. Each value remembers where it came from, so a bad one is reported there.
/// </summary>
internal sealed class PlayerSettings
{
    /// <summary>
    /// Keys ignore case, so "DataDir" in a JSON file and EXPORA_DATA_DIR, which becomes "dataDir",
    /// share one entry.
    /// </summary>
    private readonly Dictionary<string, (string Value, string Source)> values = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, (string Value, string Source)> Values => values;

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v.Value : null;

    public string SourceOf(string key) => values.TryGetValue(key, out var v) ? v.Source : "";

    public void Set(string key, string value, string source) => values[key] = (value, source);

    /// <summary>Reads every layer but the command line.</summary>
    public static PlayerSettings Load(IDictionary<string, string?>? environment = null, string? programFolder = null)
    {
        var settings = new PlayerSettings();
        settings.ReadJsonFile(Path.Combine(programFolder ?? AppContext.BaseDirectory, "appsettings.json"));
        var env = environment ?? ReadEnvironment();
        // An empty or relative XDG_CONFIG_HOME is ignored in favour of .config in the user's
        // profile folder, so the lookup never depends on the current directory.
        var configHome = env.TryGetValue("XDG_CONFIG_HOME", out var xdg) && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        settings.ReadJsonFile(Path.Combine(configHome, "expora", "settings.json"));
        // Sorting makes the winner predictable when two names give one key: EXPORA_DATA_DIR and
        // EXPORA_DATA__DIR both become "dataDir", and the second sorts later and wins.
        foreach (var (name, value) in env.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            // 7 is the length of "EXPORA_", so the bare prefix, which names no setting, is
            // skipped. An empty value is not skipped and still overrides the files.
            if (value is null || !name.StartsWith("EXPORA_", StringComparison.Ordinal) || name.Length == 7) continue;
            settings.Set(KeyOfVariable(name), value, "environment variable " + name);
        }
        return settings;
    }

    /// <summary>EXPORA_DATA_DIR names the setting "dataDir"; EXPORA_ROLE_SERVICE names "roleService".</summary>
    public static string KeyOfVariable(string name)
    {
        // The caller must have checked the prefix, as seven characters are cut off unseen.
        // Dropping empty parts guarantees that p[0] exists below, even with doubled underscores.
        var parts = name[7..].Split('_', StringSplitOptions.RemoveEmptyEntries);
        var key = new StringBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i].ToLowerInvariant();
            key.Append(i == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]);
        }
        return key.ToString();
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var env = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) env[(string)e.Key] = e.Value as string;
        return env;
    }

    /// <summary>A flat JSON object of settings; nested objects give "outer:inner" keys. A missing file is no error.</summary>
    public void ReadJsonFile(string path)
    {
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{path}: cannot be read: {e.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // This exception and those from Flatten are not JsonExceptions, so they pass the catch
            // below unchanged.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new UsageException($"{path}: the settings must be a JSON object of names and values");
            Flatten(doc.RootElement, "", path);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1; an unknown line is reported as 1.
            throw new UsageException($"{path}: line {(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message.Split(" Path:")[0]}");
        }
    }

    /// <summary>
    /// Recurses with the outer name as prefix: {"web":{"port":80}} stores "80" under "web:port".
    /// Values stored before an unsupported one is met stay stored.
    /// </summary>
    private void Flatten(JsonElement obj, string prefix, string path)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(p.Value, key + ":", path); break;
                case JsonValueKind.String: Set(key, p.Value.GetString()!, path); break;
                // The raw text keeps the number exactly as written, so 1.50 stays "1.50" and the
                // typed getters decide what is acceptable.
                case JsonValueKind.Number: Set(key, p.Value.GetRawText(), path); break;
                case JsonValueKind.True: Set(key, "true", path); break;
                case JsonValueKind.False: Set(key, "false", path); break;
                // A null unsets what an earlier layer gave, so the getters treat the key as
                // missing.
                case JsonValueKind.Null: values.Remove(key); break;
                default: throw new UsageException($"{path}: '{key}' must be a text, number or flag, not a list");
            }
        }
    }

    // ---- typed reads, each failing with the value's source ----

    public bool GetFlag(string key)
    {
        // "True" or "FALSE" pass through bool.TryParse, which ignores case, but the short words
        // below match only in lower case: "on" works and "On" is an error.
        var v = Get(key);
        if (v is null) return false;
        if (bool.TryParse(v, out var b)) return b;
        if (v is "1" or "yes" or "on") return true;
        if (v is "0" or "no" or "off") return false;
        throw new UsageException($"{SourceOf(key)}: '{key}' must be true or false, not '{v}'");
    }

    /// <summary>
    /// Null means the setting is absent, leaving the default to the caller. "0", "-3", "2.5" and
    /// "3000000000", which overflows an int, all end in the same error.
    /// </summary>
    public int? GetPositiveInt(string key)
    {
        var v = Get(key);
        if (v is null) return null;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        throw new UsageException($"{SourceOf(key)}: '{key}' must be a whole number above 0, not '{v}'");
    }

    /// <summary>A file or folder path, made absolute; an empty one is an error rather than "here".</summary>
    public string? GetPath(string key)
    {
        var v = Get(key);
        if (v is null) return null;
        if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"{SourceOf(key)}: '{key}' is empty; give a path or leave the setting out");
        try
        {
            // A relative path is resolved against the current directory, not the folder of the
            // settings file it came from.
            return Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{SourceOf(key)}: '{key}' is not a usable path: {e.Message}");
        }
    }

    /// <summary>
    /// Both limits are allowed. The invariant culture makes "1.5" valid under every locale, while
    /// "1,5" is refused.
    /// </summary>
    public float? GetScale(string key)
    {
        var v = Get(key);
        if (v is null) return null;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= 0.25f && f <= 8f) return f;
        throw new UsageException($"{SourceOf(key)}: '{key}' must be a number from 0.25 to 8, not '{v}'");
    }
}
