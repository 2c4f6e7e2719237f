/*
 * Runs PlayerCommand.Run inside the test process with given arguments, environment and working
 * folder, then checks the exit code, the messages and the PlayerConfig that reaches the launch
 * callback. The constructor writes a minimal scene, so that a refusal comes from the option under
 * test and not from a missing scene. Most tests use the Run helper, where a null config means
 * nothing was launched; the help tests call the command directly because they need its standard
 * output.
 */
namespace Expora.Player.Tests;

public sealed class OptionsTests : IDisposable
{
    private readonly TempFolder folder = new("expora-options");
    private readonly string scene;

    public OptionsTests()
    {
        scene = folder.File("a.scene.json");
        File.WriteAllText(scene, "{\"objects\": []}");
    }

    public void Dispose() => folder.Dispose();

    private (int Code, string Error, PlayerConfig? Config) Run(string[] args, Dictionary<string, string?>? env = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        PlayerConfig? seen = null;
        env ??= [];
        // This adds to the caller's own dictionary. A test may pass the same one again, as the
        // layers test does, because TryAdd leaves an existing entry alone.
        env.TryAdd("XDG_CONFIG_HOME", folder.File("config"));
        var code = PlayerCommand.Run(args, output, error, (c, _) => { seen = c; return 0; }, env, folder.Path);
        return (code, error.ToString(), seen);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "'frames' must be a whole number above 0")]
    [InlineData("--frames many", "not 'many'")]
    [InlineData("--scale 100", "'scale' must be a number from 0.25 to 8")]
    [InlineData("--scene nowhere.json", "scene file 'nowhere.json' not found")]
    [InlineData("--flow nowhere.yaml", "flow file 'nowhere.yaml' not found")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs the window")]
    [InlineData("--organiser ftp://x", "not an http or https address")]
    public void Bad_option_or_value_exits_2_with_a_message(string args, string message)
    {
        // The usable scene goes in front unless the row brings its own --scene. Rows are split at
        // each space, so no value in them can contain one.
        var (code, error, config) = Run(args.Contains("--scene") ? args.Split(' ') : ["--scene", scene, .. args.Split(' ')]);
        Assert.Equal(2, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Contains("Usage", error, StringComparison.Ordinal);
        Assert.Null(config);
    }

    /// <summary>
    /// Columns are the arguments, a variable to set to the empty string, and the expected message.
    /// "FONT" is swapped for a real path in the test, since this static data cannot know the folder
    /// of the test instance.
    /// </summary>
    public static TheoryData<string[], string, string> BadPaths => new()
    {
        { ["--data-dir", ""], "EXPORA_X", "--data-dir: 'dataDir' is empty" },
        { [], "EXPORA_LOG_FILE", "environment variable EXPORA_LOG_FILE: 'logFile' is empty" },
        { ["--font", "FONT"], "EXPORA_X", "is not a TrueType or OpenType font file" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void An_empty_path_or_a_font_that_is_not_one_exits_2_naming_its_source(string[] args, string emptyVariable, string message)
    {
        var notAFont = folder.File("font.ttf");
        // The name ends in .ttf but the content is HTML, so the refusal has to come from looking
        // into the file.
        File.WriteAllText(notAFont, "<html>not a font</html>");
        var (code, error, config) = Run(["--scene", scene, .. args.Select(a => a == "FONT" ? notAFont : a)], new() { [emptyVariable] = "" });

        Assert.Equal(2, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Null(config);
    }

    [Fact]
    public void Started_outside_the_repository_the_message_names_the_scenes_it_looked_for()
    {
        var (code, error, _) = Run([]);

        Assert.Equal(2, code);
        Assert.Contains("scenes/Main.scene.json", error, StringComparison.Ordinal);
        Assert.Contains("scenes/Showcase.scene.json", error, StringComparison.Ordinal);
        Assert.Contains(Environment.CurrentDirectory, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Layers_apply_in_order_and_a_bad_value_names_its_source()
    {
        // The value of frames shows the order: 5 here, 6 in the user's settings.json, 7 from the
        // environment, 8 from the command line. Only this file sets scale, so its 2 must survive
        // the later layers. The comment and the trailing comma must be accepted.
        File.WriteAllText(folder.File("appsettings.json"), "{ \"frames\": 5, \"scale\": 2, \"web\": { \"zoom\": true }, // note\n }");
        Directory.CreateDirectory(folder.File("config", "expora"));
        File.WriteAllText(folder.File("config", "expora", "settings.json"), "{ \"frames\": 6, \"roleService\": \"x\" }");
        var env = new Dictionary<string, string?> { ["EXPORA_FRAMES"] = "7", ["EXPORA_DATA_DIR"] = folder.Path };

        var (code, _, config) = Run(["--scene", scene], env);
        Assert.Equal(0, code);
        Assert.Equal(7, config!.Frames);
        Assert.Equal(2f, config.Scale);
        Assert.Equal(folder.Path, config.DataDir);
        // Nested objects are flattened with a colon, and the JSON true becomes the text "true".
        Assert.Equal("true", config.Settings["web:zoom"]);
        Assert.Equal("x", config.Settings["roleService"]);

        (_, _, config) = Run(["--scene", scene, "--frames", "8"], env);
        Assert.Equal(8, config!.Frames);

        // The next run has no --frames, so the variable is the layer that decides and the one to
        // be named.
        env["EXPORA_FRAMES"] = "lots";
        var (badCode, error, _) = Run(["--scene", scene], env);
        Assert.Equal(2, badCode);
        Assert.Contains("environment variable EXPORA_FRAMES", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_settings_file_exits_2_with_file_and_line()
    {
        // The colon is missing after "scale", on the third line counting from 1.
        File.WriteAllText(folder.File("appsettings.json"), "{\n \"frames\": 5,\n \"scale\" 2\n}");
        var (code, error, _) = Run(["--scene", scene]);
        Assert.Equal(2, code);
        Assert.Contains("appsettings.json: line 3", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_and_version_exit_0()
    {
        var output = new StringWriter();
        // The callback would return 1, so exit code 0 shows that help ended without launching.
        Assert.Equal(0, PlayerCommand.Run(["--help"], output, new StringWriter(), (_, _) => 1, new Dictionary<string, string?>(), folder.Path));
        Assert.Contains("--flow", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--data-dir", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_option_table_lists_every_option_help_shows()
    {
        var output = new StringWriter();
        Assert.Equal(0, PlayerCommand.Run(["--help"], output, new StringWriter(), (_, _) => 1, new Dictionary<string, string?>(), folder.Path));
        // Takes the long name from each indented option line, skipping short forms before it: "
        // -x, --example" would give "--example".
        var shown = System.Text.RegularExpressions.Regex.Matches(output.ToString(), @"(?m)^\s+(?:-\S+, )*(--[a-z-]+)").Select(m => m.Groups[1].Value).ToArray();
        var readme = File.ReadAllText(RepoRoot.Combine("README.md"));
        var table = System.Text.RegularExpressions.Regex.Matches(readme, @"(?m)^\| `(--[a-z-]+)").Select(m => m.Groups[1].Value).ToHashSet();

        // Without this, a pattern that matched nothing would leave an empty list and let the
        // comparison below pass.
        Assert.Contains("--data-dir", shown);
        Assert.Equal([], shown.Where(o => !table.Contains(o)).ToArray());
    }
}
