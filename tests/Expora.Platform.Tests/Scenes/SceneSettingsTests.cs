
/*
 * Checks that ${key} in the text fields of a scene file is replaced from engine.Settings during a
 * load. Each case builds a one-object scene around the text, loads it, and looks at the
 * SettingsProbe or at the error.
 */
namespace Expora.Platform.Tests;

// Its own probe: the shared one writes to a journal that other test classes read.
public sealed class SettingsProbe : Component
{
    public string title = "";
    public List<string> words = [];
}

public sealed class SceneSettingsTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Serialize adds the quotes and escapes, so any text stays valid JSON. The text goes into a
    /// plain field and a list item, since both must be expanded.
    /// </summary>
    private static string SceneWithTitle(string title) =>
        $$"""{ "objects": [ { "name": "Logic", "components": [ { "type": "SettingsProbe", "fields": { "title": {{System.Text.Json.JsonSerializer.Serialize(title)}}, "words": [{{System.Text.Json.JsonSerializer.Serialize(title)}}] } } ] } ] }""";

    [Theory]
    [InlineData("${organiser}/login", "http://127.0.0.1:4321/login")]
    [InlineData("${organiser}${organiser}", "http://127.0.0.1:4321http://127.0.0.1:4321")]
    [InlineData("a ${SHORT} b", "a x b")]
    [InlineData("{organiser} and $ alone", "{organiser} and $ alone")]
    public void Text_settings_take_app_settings_by_key(string text, string expected)
    {
        engine.Settings.Set("organiser", "http://127.0.0.1:4321");
        // Stored in lower case but asked for as ${SHORT}, so keys must match regardless of case.
        engine.Settings.Set("short", "x");

        var scene = SceneFile.LoadText(engine, SceneWithTitle(text), "Main.scene.json");

        var panel = scene.RootObjects[0].GetComponent<SettingsProbe>()!;
        Assert.Equal(expected, panel.title);
        Assert.Equal([expected], panel.words);
    }

    [Theory]
    [InlineData("${missing}/login", "no app setting 'missing'")]
    [InlineData("${}", "no app setting ''")]
    [InlineData("${organiser/login", "without a closing")]
    public void An_unknown_or_unclosed_setting_is_an_error_at_its_place(string text, string expected)
    {
        // With this key set, the unclosed row can fail only for its missing brace, not for an
        // unknown key.
        engine.Settings.Set("organiser", "http://127.0.0.1:4321");

        var error = Assert.Throws<SceneFileException>(() => SceneFile.LoadText(engine, SceneWithTitle(text), "Main.scene.json"));

        Assert.Contains("Main.scene.json: objects[0].components[0].fields.title", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Empty(engine.Scenes.ActiveScene?.RootObjects ?? []);
    }
}
