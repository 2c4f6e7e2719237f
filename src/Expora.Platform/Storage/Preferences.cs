using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Expora.Platform;

/// <summary>
/// The preference store: text values under text keys, kept in one JSON file
/// (<c>preferences.json</c>) in the data folder. Changes live in memory until <see cref="Save"/>,
/// which replaces the file atomically and durably. A file that cannot be read is set aside as
/// <c>preferences.json.corrupt-&lt;time&gt;</c> and the store starts empty, so a bad file never
/// stops the program and is never overwritten.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Far above what the app stores (a user record and a few waiting reports).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a page: keep non-Latin text readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Logger logger;
    private readonly Lock gate = new();
    private readonly FileCalls calls;

    public Preferences(string folder, Logger logger) : this(folder, logger, FileCalls.Real) { }

    internal Preferences(string folder, Logger logger, FileCalls calls)
    {
        this.calls = calls;
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(logger);
        this.logger = logger;
        Folder = System.IO.Path.GetFullPath(folder);
        Path = System.IO.Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }

    /// <summary>The file the store lives in.</summary>
    public string Path { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>The value under <paramref name="key"/>, or null when there is none (an empty text is a value).</summary>
    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.GetValueOrDefault(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[key] = value;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values.Remove(key);
    }

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    /// <summary>
    /// Writes every value to the file, replacing it atomically. Returns false when that fails
    /// (disk full, no permission); the failure is logged at error level and nothing in memory
    /// is lost, so a later save can succeed.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            try
            {
                DurableFile.CreateFolder(Folder);
                DurableFile.Write(Path, Serialize(), calls);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.Error($"Preferences: could not save {Path}: {Describe(e)}");
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal)) writer.WriteString(key, values[key]);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        // A temp file left by a save that never finished: the real file still holds the last complete state.
        var temp = Path + DurableFile.TempSuffix;
        if (File.Exists(temp))
        {
            DurableFile.TryDelete(temp);
            logger.Info($"Preferences: removed {temp}, left by a save that did not finish.");
        }

        byte[] content;
        try
        {
            if (ReadFile() is not { } read) return;
            content = read;
        }
        catch (UnreadableException e)
        {
            SetAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read ({Describe(e)})");
            return;
        }

        var problem = Parse(content, values);
        if (problem is not null)
        {
            values.Clear();
            SetAside(problem);
        }
    }

    /// <summary>The file's bytes, or null when there is none; a file that is not what it seems throws <see cref="UnreadableException"/>.</summary>
    private byte[]? ReadFile()
    {
        if (!RegularFile.IsSupported) return File.Exists(Path) ? File.ReadAllBytes(Path) : null;
        using var handle = RegularFile.Open(Path, RegularFile.Use.Read, out var problem);
        if (handle is null) return problem is null ? null : throw new UnreadableException(problem);
        var length = RandomAccess.GetLength(handle);
        if (length > MaxFileBytes) throw new UnreadableException($"it is {length} bytes, more than the {MaxFileBytes} a preference file may hold");
        var content = new byte[length];
        var read = 0;
        while (read < content.Length)
        {
            var n = RandomAccess.Read(handle, content.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        return read == content.Length ? content : content[..read];
    }

    private sealed class UnreadableException(string message) : Exception(message);

    /// <summary>Fills <paramref name="into"/> from the file's content; returns what is wrong, or null. Never quotes a value.</summary>
    internal static string? Parse(ReadOnlySpan<byte> content, Dictionary<string, string> into)
    {
        // A byte-order mark, as some editors save, is no part of the JSON.
        if (content.StartsWith("\uFEFF"u8)) content = content[3..];
        if (content.IsEmpty) return "it is empty";
        try
        {
            var reader = new Utf8JsonReader(content, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "it is not a JSON object of text values";
            while (true)
            {
                if (!reader.Read()) return "it ends before the closing brace";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                if (!reader.Read()) return "it ends before the closing brace";
                if (reader.TokenType != JsonTokenType.String)
                    return $"the value of \"{key}\" is not text";
                into[key] = reader.GetString()!;
            }
            if (reader.Read()) return "there is more after the closing brace";
            return null;
        }
        catch (JsonException e)
        {
            // The reader's own message can quote a character of the content; give only the place.
            return string.Create(CultureInfo.InvariantCulture, $"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
        catch (InvalidOperationException)
        {
            return "it holds text that is not valid UTF-8";
        }
    }

    private void SetAside(string problem)
    {
        var aside = $"{Path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(Path, aside);
            logger.Warning($"Preferences: {Path} is unusable: {problem}. Kept it as {aside}; starting with no preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Preferences: {Path} is unusable: {problem}, and it could not be kept aside ({Describe(e)}); starting with no preferences.");
        }
    }

    private static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "the folder does not exist",
        _ => e.Message,
    };
}
