/*
 * Checks that Preferences keeps named texts in one JSON file and copes with a damaged file or a
 * failed save. Changes stay in memory until a save, so the tests write through one store, or place
 * bytes in the folder by hand, and then open another store to see what reached the disk. They also
 * list the folder, which exposes leftover temp files and damaged files set aside. The last test
 * takes the same route through Engine and Prefs, where shutting down does the saving.
 */
using System.Text;
using System.Text.Json;

namespace Expora.Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Placed in file contents and values so that a log message quoting either one can be caught.
    /// </summary>
    private const string Secret = "SECRET-7f3a";

    private readonly TempFolder folder = new();
    private readonly Logger logger = new();
    private readonly MemoryLogSink log = new();

    public PreferencesTests() => logger.AddSink(log);

    public void Dispose() => folder.Dispose();

    private Preferences Open() => new(folder.Path, logger);

    /// <summary>
    /// Sorted because the file system decides the order in which GetFiles returns names. Folders
    /// are not listed.
    /// </summary>
    private string[] FilesInFolder() => Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Absent_and_empty_differ_and_survive_a_reopen()
    {
        var prefs = Open();
        // An absent key gives null and HasKey false, while a key set to empty text gives that text
        // and HasKey true. The reopened store below must still tell the two apart.
        Assert.False(prefs.HasKey("qualifica"));
        Assert.Null(prefs.GetString("qualifica"));

        prefs.SetString("qualifica", "");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var again = Open();
        Assert.True(again.HasKey("qualifica"));
        Assert.Equal("", again.GetString("qualifica"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal([Preferences.FileName], FilesInFolder());
    }

    /// <summary>
    /// The last row is a lone surrogate, which has no UTF-8 form. An ordinary encoder would replace
    /// it with U+FFFD, so it survives only if the store writes it another way, such as a JSON
    /// escape.
    /// </summary>
    [Theory]
    [InlineData("line one\nline two\r\nline three")]
    [InlineData("she said \"hi\" and left a \\ behind")]
    [InlineData("Città, Ærø, Łódź, 東京, Москва, 🎪")]
    [InlineData("{\"not\": \"json inside\"}")]
    [InlineData("\t\0 control")]
    [InlineData("half a pair: a\uD800b")]
    public void Any_text_round_trips_through_the_file(string value)
    {
        var prefs = Open();
        // The text serves as key and value at once, so names have to survive the file as well.
        prefs.SetString(value, value);
        Assert.True(prefs.Save());

        Assert.Equal(value, Open().GetString(value));
    }

    /// <summary>
    /// The rows fail at different stages: bytes that are not UTF-8 (0xC3 starts a two-byte sequence
    /// that 0x28 cannot continue), text that is not JSON, and good JSON of the wrong shape. One bad
    /// entry condemns the whole file: with "count": 3 the valid "name" is not loaded either.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes($"{{\"name\": \"Ada\", \"authenticationToken\": \"{Secret}") },
        { "not JSON", Encoding.UTF8.GetBytes($"token={Secret}") },
        { "an array", Encoding.UTF8.GetBytes($"[\"{Secret}\"]") },
        { "a value that is not text", Encoding.UTF8.GetBytes($"{{\"name\": \"{Secret}\", \"count\": 3}}") },
        { "more after the object", Encoding.UTF8.GetBytes($"{{\"name\": \"{Secret}\"}} {{}}") },
        { "not UTF-8", [.. "{\"name\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(folder.File(Preferences.FileName), content);

        var prefs = Open();

        Assert.Equal(0, prefs.Count);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        // The set-aside copy must match byte for byte, so whatever can be rescued from it by hand
        // is still there.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The original name must be free again, which shows the file was moved and not copied.
        Assert.False(File.Exists(folder.File(Preferences.FileName)), what);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(folder.File(Preferences.FileName), warning.Message, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), warning.Message, StringComparison.Ordinal);
        Assert.All(log.Messages, m => Assert.DoesNotContain(Secret, m, StringComparison.Ordinal));

        // The program goes on: the next save writes a good file and leaves the bad one alone.
        prefs.SetString("name", "Ada");
        Assert.True(prefs.Save());
        Assert.Equal("Ada", Open().GetString("name"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_byte_order_mark_before_the_object_is_read_not_taken_for_corruption()
    {
        // The three leading bytes are the UTF-8 byte order mark, which is not part of the JSON
        // grammar, so a strict parser would reject the file unless they are skipped first.
        File.WriteAllBytes(folder.File(Preferences.FileName), [0xEF, 0xBB, 0xBF, .. "{\"name\": \"Ada\"}"u8]);

        Assert.Equal("Ada", Open().GetString("name"));
        Assert.Equal([Preferences.FileName], FilesInFolder());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_dropped_and_the_last_saved_state_loads()
    {
        var prefs = Open();
        prefs.SetString("name", "Ada");
        Assert.True(prefs.Save());
        // The half-written text holds a different name, so loading it by mistake would give
        // something other than "Ada".
        File.WriteAllText(folder.File(Preferences.FileName + ".tmp"), "{\"name\": \"Gra");

        var again = Open();

        Assert.Equal("Ada", again.GetString("name"));
        Assert.Equal([Preferences.FileName], FilesInFolder());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_failed_save_is_reported_and_loses_nothing()
    {
        var prefs = Open();
        prefs.SetString("name", "Ada");
        prefs.SetString("authenticationToken", Secret);
        // A folder where the temp file must go makes the write fail the way a full disk would.
        Directory.CreateDirectory(folder.File(Preferences.FileName + ".tmp"));

        Assert.False(prefs.Save());

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Preferences.FileName, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, error.Message, StringComparison.Ordinal);
        // The failed save leaves the values in memory, so they need not be set again before the
        // next try.
        Assert.Equal(Secret, prefs.GetString("authenticationToken"));
        Assert.False(File.Exists(folder.File(Preferences.FileName)));

        // With the obstacle gone, the same store saves what it still holds.
        Directory.Delete(folder.File(Preferences.FileName + ".tmp"));
        Assert.True(prefs.Save());
        Assert.Equal("Ada", Open().GetString("name"));
    }

    [Fact]
    public void The_file_is_a_plain_JSON_object_of_texts()
    {
        var prefs = Open();
        prefs.SetString("b", "2");
        prefs.SetString("a", "Città");
        Assert.True(prefs.Save());

        // Parsed with JsonSerializer and not with Preferences, so the store cannot hide a format
        // that only it understands. Entry order does not matter to this comparison.
        var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(folder.File(Preferences.FileName)));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "Città", ["b"] = "2" }, parsed);
    }

    [Fact]
    public void The_engine_opens_its_store_in_the_data_folder_and_saves_it_when_it_shuts_down()
    {
        // Save is not called in this block. The value read after it can only have reached the file
        // when the engine was disposed.
        using (var engine = new Engine())
        {
            // Set before the first use of Prefs, so that the store opens in the test's folder.
            engine.Application.PersistentDataPath = folder.Path;
            Prefs.SetString("email", "ada@example.org");
            Assert.Same(engine.Preferences, Engine.Current.Preferences);
            Assert.Equal(folder.File(Preferences.FileName), engine.Preferences.Path);
            Assert.True(Prefs.HasKey("email"));
        }

        Assert.Equal("ada@example.org", Open().GetString("email"));
    }
}
