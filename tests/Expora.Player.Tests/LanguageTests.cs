/*
 * Checks the UI language on three levels: UiLanguage.FromLocale with locale variables alone, a
 * whole PlayerCommand.Run with arguments and environment, and the Texts table that maps Italian
 * texts to English ones. The command tests go through Run, which captures the PlayerConfig handed
 * to the launch callback, so a null config means the command stopped before launching. The
 * coverage test gathers texts from the main scene and, by reflection, from the component classes,
 * then looks each one up in the English table.
 */
using System.Reflection;
using System.Text.Json;
using Expora.Platform;

namespace Expora.Player.Tests;

/// <summary>The UI's language: how it is chosen, its table, and that every text the app shows has an English form.</summary>
public sealed class LanguageTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("expora-language").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Columns are LC_ALL, LC_MESSAGES, LANG and the expected language. The first value that is
    /// neither null nor empty decides, so { "", "", "en" } gives en. The language part must match
    /// whole: "eng" falls back to it, while "en_IE@euro" is en.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Locales => new()
    {
        { null, null, null, "it" },
        { null, null, "en_GB.UTF-8", "en" },
        { null, null, "it_IT.UTF-8", "it" },
        { null, null, "de_DE.UTF-8", "it" },
        { null, null, "C", "it" },
        { null, "en_US.UTF-8", "it_IT.UTF-8", "en" },
        { "it_IT.UTF-8", "en_US.UTF-8", "en_GB.UTF-8", "it" },
        { "", "", "en", "en" },
        { "en_IE@euro", null, "it_IT", "en" },
        { null, null, "eng", "it" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_locale_picks_the_language_as_glibc_reads_it(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, UiLanguage.FromLocale(n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData(new[] { "--language", "en" }, "it_IT.UTF-8", "en")]
    [InlineData(new[] { "--language", "IT" }, "en_GB.UTF-8", "it")]
    [InlineData(new string[0], "en_GB.UTF-8", "en")]
    public void The_setting_wins_over_the_locale_and_reaches_the_components(string[] args, string lang, string expected)
    {
        var (code, error, config) = Run(args, new() { ["LANG"] = lang });

        Assert.True(code == 0, error);
        Assert.Equal(expected, config!.Language);
        Assert.Equal(expected, config.Settings["language"]);
    }

    /// <summary>
    /// An unknown language in a setting is an error, unlike an unknown locale such as de_DE, which
    /// falls back to it.
    /// </summary>
    [Fact]
    public void A_language_that_is_not_it_or_en_exits_2_naming_where_it_came_from()
    {
        var (code, error, config) = Run([], new() { ["EXPORA_LANGUAGE"] = "fr" });

        Assert.Equal(2, code);
        Assert.Contains("EXPORA_LANGUAGE: language 'fr' is not it or en", error, StringComparison.Ordinal);
        Assert.Null(config);
    }

    [Theory]
    [InlineData("[\"Home\"]", "one JSON object")]
    [InlineData("{\"Home\": 3}", "the text of \"Home\" is not a string")]
    [InlineData("{\"Home\": \"Home\", \"Home\": \"House\"}", "\"Home\" is there twice")]
    [InlineData("{\"Home\": \"Home\",\n \"Profilo\" \"Profile\"}", "line 2")]
    public void A_bad_table_is_refused_saying_what_and_where_and_the_texts_stay_as_they_were(string json, string message)
    {
        var texts = new Engine().Services.Get<Texts>();
        // A good table goes in first, so the last assertion can tell a refused table from one that
        // was partly applied.
        texts.Use(UiLanguage.English, "{\"Profilo\": \"Profile\"}", "good.json");

        var e = Assert.Throws<FormatException>(() => texts.Use(UiLanguage.English, json, "bad.json"));

        Assert.StartsWith("bad.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal("Profile", texts.Show("Profilo"));
    }

    [Fact]
    public void Every_text_of_the_app_has_an_English_form()
    {
        var texts = new Engine().Services.Get<Texts>();
        var table = RepoRoot.Combine("scenes", "texts", "en.json");
        texts.Use(UiLanguage.English, File.ReadAllText(table), table);

        var missing = AppTexts().Where(t => !texts.Has(t)).Distinct().ToList();

        Assert.True(missing.Count == 0, "not in scenes/texts/en.json: " + string.Join(" | ", missing));
    }

    /// <summary>
    /// What the app can put on screen: the scene's label texts and text settings, and the texts
    /// its components carry (fields and constants named ...Text, ...Title, ...Message).
    /// </summary>
    private static IEnumerable<string> AppTexts()
    {
        // Scene files take comments and trailing commas.
        using var scene = JsonDocument.Parse(File.ReadAllText(RepoRoot.Combine("scenes", "Main.scene.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var t in SceneTexts(scene.RootElement)) yield return t;
        // Abstract classes are left out because Default could not create them. A component's text
        // is checked here only if it sits in a public string field whose name passes IsTextName.
        foreach (var type in typeof(Login_AppManager).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract))
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
            {
                if (field.FieldType != typeof(string) || !IsTextName(field.Name)) continue;
                // Constants and statics are read without an object. An instance field needs one,
                // and gives the text a newly created component holds before any scene sets it.
                var value = field.IsLiteral || field.IsStatic ? field.GetValue(null) as string : Default(type, field);
                if (value is { Length: > 0 } && value.Any(char.IsLetter)) yield return value;
            }
        }
    }

    private static IEnumerable<string> SceneTexts(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var t in SceneTexts(item)) yield return t;
            }
        }
        // An array also ends here, after its items. A bare string inside an array has no property
        // name to judge it by, so ["Home"] yields nothing.
        if (e.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in e.EnumerateObject())
        {
            // "text": "Home" is yielded. "text": "12" has no letter to translate and goes to the
            // recursion, which yields nothing for a plain value.
            if (p.Value.ValueKind == JsonValueKind.String && (p.Name == "text" || IsTextName(p.Name)) && p.Value.GetString() is { Length: > 0 } s && s.Any(char.IsLetter))
                yield return s;
            else
            {
                foreach (var t in SceneTexts(p.Value)) yield return t;
            }
        }
    }

    /// <summary>
    /// Case counts: "titleText" matches but plain "text" does not, which is why SceneTexts tests
    /// for that name itself.
    /// </summary>
    private static bool IsTextName(string name) =>
        name.EndsWith("Text", StringComparison.Ordinal) || name.EndsWith("Title", StringComparison.Ordinal) || name.EndsWith("Message", StringComparison.Ordinal);

    private static string? Default(Type type, FieldInfo field)
    {
        // Activator wraps an exception from the constructor in TargetInvocationException, and
        // throws MissingMethodException when there is no parameterless constructor. Either way the
        // field counts as having no text, and the scan goes on.
        try { return field.GetValue(Activator.CreateInstance(type)) as string; }
        catch (TargetInvocationException) { return null; }
        catch (MissingMethodException) { return null; }
    }

    private (int Code, string Error, PlayerConfig? Config) Run(string[] args, Dictionary<string, string?> env)
    {
        var scene = Path.Combine(folder, "a.scene.json");
        File.WriteAllText(scene, "{\"objects\": []}");
        var error = new StringWriter();
        PlayerConfig? seen = null;
        // Keeps the settings of whoever runs the tests out of the result, unless the test names a
        // config home itself.
        env.TryAdd("XDG_CONFIG_HOME", Path.Combine(folder, "config"));
        var code = PlayerCommand.Run(["--scene", scene, .. args], new StringWriter(), error, (c, _) => { seen = c; return 0; }, env, folder);
        return (code, error.ToString(), seen);
    }
}
