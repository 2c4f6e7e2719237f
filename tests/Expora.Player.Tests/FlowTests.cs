/*
 * Runs short YAML flows through the whole player, headless, and judges them by exit code and
 * captured output: 0 when the steps pass, 1 when a step fails, 2 when the flow is malformed or the
 * data folder is taken. RunFlow writes the flow, starts the program on the showcase or on a scene
 * the test builds, and returns the code with both streams. The built scenes have buttons that
 * change their own label when clicked, so a later step in the same flow can tell whether the tap
 * arrived. The last class checks the lock on the data folder.
 */
namespace Expora.Player.Tests;

/// <summary>Flows against the showcase, headless, in this process.</summary>
public sealed class FlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests do not share this folder, while two runs
    /// inside one test do.
    /// </summary>
    private readonly TempFolder folder = new("expora-flow");

    public void Dispose() => folder.Dispose();

    internal static string Showcase => RepoRoot.Combine("scenes", "Showcase.scene.json");

    /// <summary>
    /// A second call in the same test overwrites the flow file and reuses the data folder, so the
    /// first run must have let go of its lock by then.
    /// </summary>
    private (int Code, string Output, string Error) RunFlow(string yaml, string? scene = null)
    {
        var flow = folder.File("t.flow.yaml");
        File.WriteAllText(flow, yaml);
        var output = new StringWriter();
        var error = new StringWriter();
        var config = new PlayerConfig
        {
            ScenePath = scene ?? Showcase,
            Headless = true,
            FlowPath = flow,
            DataDir = folder.File("data"),
            Frames = 600,
            Settings = new Dictionary<string, string>(),
        };
        var code = new PlayerApp(config, [], output, error).Run();
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Passing_flow_taps_types_and_checks_the_log()
    {
        // The count of 16 checked below must change with this list. The second inputText has to
        // find the field by "Testata" although it already holds other text. In the regex steps the
        // raw C# string keeps both backslashes, and YAML's double quotes reduce them to one.
        var (code, output, error) = RunFlow("""
            - assertVisible: "Benvenuto all'Expo"
            - tapOn: "Visitatore"
            - waitFor: {visible: "Hai scelto: Visitatore", timeout: 2}
            - assertNotVisible: "Scegli un ruolo"
            - inputText: {field: "Testata", text: "Corriere & Co"}
            - assertVisible: "Corriere & Co"
            - inputText: {field: "Testata", text: "Gazzetta"}
            - assertVisible: "Gazzetta"
            - pressKey: back
            - tapOn: {path: "Canvas/Footer/Profilo"}
            - assertVisible: "Scheda: Profilo"
            - wait: 0.05
            - assertLog: "Scene Showcase.scene.json loaded"
            - assertLog: {regex: "^Scene \\w+\\.scene\\.json"}
            - assertNoLog: {regex: "tok_[0-9a-f]{32}"}
            - assertLogSequence: ["Scene Showcase.scene.json loaded"]
            """);
        // The streams are the failure message, so a broken step shows its own error in the test
        // report.
        Assert.True(code == 0, output + error);
        Assert.Contains("all 16 steps passed", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Failing_step_exits_1_with_file_line_step_and_visible_texts()
    {
        var (code, _, error) = RunFlow("""
            - assertVisible: "Home"
            - assertVisible: "Nessuno"
            - assertVisible: "Home"
            """);
        Assert.Equal(1, code);
        // The failing step is the second of three, so the line number has to come from that step
        // and not from the start or end of the file.
        Assert.Contains("t.flow.yaml:2: step failed: assertVisible: \"Nessuno\"", error, StringComparison.Ordinal);
        Assert.Contains("visible texts: ", error, StringComparison.Ordinal);
        Assert.Contains("\"Visitatore\"", error, StringComparison.Ordinal);
        // The same text must not be listed twice in a row among the visible texts.
        Assert.DoesNotContain("\"Testata\", \"Testata\"", error, StringComparison.Ordinal);
    }

    [Fact]
    public void What_a_panel_drawn_above_covers_is_not_visible_and_a_partly_covered_button_is_tapped_where_it_shows()
    {
        // Builds a button whose click hides its own Text child, so a tap that lands shows as the
        // caption no longer being visible. With the $$ prefix only double braces are filled in;
        // single ones stay as JSON.
        static string Button(string name, int y) => $$"""
            { "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [200, 60], "position": [20, {{y}}] },
              "components": [ { "type": "Image" }, { "type": "Button", "fields": { "onClick": [ { "target": "Canvas/{{name}}/Text", "operation": "SetActive", "argument": false } ] } } ],
              "children": [ { "name": "Text", "rect": { "stretch": true }, "components": [ { "type": "Label", "fields": { "text": "{{name}}", "alignment": "MiddleCenter" } } ] } ] }
            """;
        var scene = folder.File("covered.scene.json");
        // Panel is the last child, so it is drawn above both buttons, and spans y 320 to 620.
        // Sotto, 500 to 560, is covered whole. Meta, 300 to 360, keeps a strip 20 units high at
        // its lower edge; its middle, at 330, is covered, so a tap aimed there would miss.
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" } ],
              "children": [ {{Button("Sotto", 500)}}, {{Button("Meta", 300)}},
                { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [405, 300], "position": [0, 320] },
                  "components": [ { "type": "Image", "fields": { "color": "#F5F7FA" } } ] } ] } ] }
            """);
        var (code, output, error) = RunFlow("""
            - assertNotVisible: "Sotto"
            - assertNotVisible: {path: "Canvas/Sotto"}
            - assertVisible: "Meta"
            - tapOn: "Meta"
            - assertNotVisible: "Meta"
            """, scene);
        Assert.True(code == 0, output + error);

        (code, _, error) = RunFlow("- tapOn: \"Sotto\"\n", scene);
        // Code 1, not 2: the flow is well formed, and it is the step that finds nothing to tap.
        Assert.Equal(1, code);
        Assert.Contains("no visible element with text \"Sotto\"", error, StringComparison.Ordinal);
    }

    // A column taller than the window (1200 units in 720): a user scrolls to what lies below, and so
    // does tapOn; what lies beyond the column's end cannot be reached, and the failure says so.
    [Fact]
    public void Tap_scrolls_a_tall_column_to_a_target_below_the_window_and_says_when_none_reaches_it()
    {
        // Here a click rewrites the button's own label to "Toccato", so the old caption vanishes
        // and the new one appears.
        static string Button(string name, int y) => $$"""
            { "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [200, 60], "position": [20, {{y}}] },
              "components": [ { "type": "Image" }, { "type": "Button", "fields": { "onClick": [ { "target": "Canvas/{{name}}/Text", "component": "Label", "operation": "Text", "argument": "Toccato" } ] } } ],
              "children": [ { "name": "Text", "rect": { "stretch": true }, "components": [ { "type": "Label", "fields": { "text": "{{name}}", "alignment": "MiddleCenter" } } ] } ] }
            """;
        var scene = folder.File("tall.scene.json");
        // Positions count upwards from the column's lower end. The window first shows the top 720
        // of 1200 units, from 480 up: "In cima" at 1100 is in view and "In fondo" at 20 is not.
        // "Fuori", from -200 to -140, lies wholly below the end at 0.
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true },
                "components": [ { "type": "Canvas", "fields": { "referenceResolution": [405, 1200], "scaleMode": "Column" } } ],
              "children": [ {{Button("In cima", 1100)}}, {{Button("In fondo", 20)}}, {{Button("Fuori", -200)}} ] } ] }
            """);
        // Once the flow has scrolled down to "In fondo", "In cima" is out of view, so the second
        // tap has to scroll back up.
        var (code, output, error) = RunFlow("""
            - assertNotVisible: "In fondo"
            - tapOn: "In fondo"
            - assertVisible: "Toccato"
            - tapOn: {path: "Canvas/In cima"}
            - assertNotVisible: "In cima"
            - tapOn: "Fuori"
            """, scene);
        Assert.True(code == 1, output + error);
        // Step 5 reported as ok shows that both reachable taps worked and that the exit code comes
        // from "Fuori" alone.
        Assert.Contains("t.flow.yaml:5: ok", output, StringComparison.Ordinal);
        Assert.Contains("t.flow.yaml:6: step failed", error, StringComparison.Ordinal);
        Assert.Contains("\"Fuori\" lies off the window, where scrolling does not reach", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Log_sequence_out_of_order_fails_and_says_where_it_stopped()
    {
        // The first entry is in the log, as the passing flow shows, so the message must name the
        // second as the place where the match stopped.
        var (code, _, error) = RunFlow("""
            - assertLogSequence: ["Scene Showcase.scene.json loaded", "Nothing like this"]
            """);
        Assert.Equal(1, code);
        Assert.Contains("\"Nothing like this\" does not follow", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("- tapOn: \"A\"\n- frobnicate: 1\n", "t.flow.yaml:2: unknown step 'frobnicate'")]
    [InlineData("- tapOn: \"A\"\n- wait: soon\n", "t.flow.yaml:2: wait: takes a number of seconds")]
    [InlineData("- waitFor: {visible: \"A\", timout: 3}\n", "t.flow.yaml:1: waitFor: unknown key 'timout'")]
    [InlineData("tapOn: \"A\"\n", "t.flow.yaml:1: a flow is a list of steps")]
    [InlineData("- tapOn: [\"A\"\n", "t.flow.yaml:")]
    public void Malformed_flow_exits_2_with_its_line(string yaml, string message)
    {
        var (code, _, error) = RunFlow(yaml);
        Assert.Equal(2, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}

/// <summary>
/// Checks that the player refuses a data folder whose lock is already held.
/// </summary>
public sealed class DataFolderTests
{
    [Fact]
    public void Second_program_on_the_same_data_folder_exits_2()
    {
        using var folder = new TempFolder("expora-lock");
        // The test takes the lock itself and stands in for the first program, so no second process
        // is needed.
        Assert.True(Platform.DataFolderLock.TryAcquire(folder.Path, out var held));
        // The lock has to be held until Run returns. It is released before the folder, declared
        // earlier, is disposed at the end of the method.
        using (held)
        {
            var error = new StringWriter();
            var config = new PlayerConfig { ScenePath = FlowTests.Showcase, Headless = true, Frames = 1, DataDir = folder.Path, Settings = new Dictionary<string, string>() };
            Assert.Equal(2, new PlayerApp(config, [], new StringWriter(), error).Run());
            // Malformed flows also exit with 2, so the message is what ties this exit to the lock.
            Assert.Contains("Another Expora is already running", error.ToString(), StringComparison.Ordinal);
        }
    }
}
