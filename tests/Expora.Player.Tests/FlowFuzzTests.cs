/*
 * Feeds the player damaged input and checks that it is turned away with a readable message instead
 * of an unhandled exception. Two tests start the whole program headless through Run, with a bad
 * flow against the showcase scene or with a bad scene and no flow, then check the exit code and
 * the single line on standard error. The last test skips the program and calls the flow parser
 * directly, because it parses a great many variants of the repository's own flows.
 */
using Expora.Player.Flows;

namespace Expora.Player.Tests;

/// <summary>Broken flow files, as a fuzzer makes them: each is a format error with its line, never a crash.</summary>
public sealed class FlowFuzzTests : IDisposable
{
    private readonly TempFolder temp = new("expora-fuzz");

    public void Dispose() => temp.Dispose();

    /// <summary>Starts the program on <paramref name="scene"/> with <paramref name="flow"/> (headless); its exit code and standard error.</summary>
    private (int Code, string Error) Run(string? flow = null, byte[]? scene = null)
    {
        string? flowPath = null;
        // flowPath is assigned inside the call, so it stays null when no flow is given and the
        // program then runs the scene alone.
        if (flow is not null) File.WriteAllText(flowPath = temp.File("t.flow.yaml"), flow);
        var scenePath = FlowTests.Showcase;
        if (scene is not null) File.WriteAllBytes(scenePath = temp.File("F.scene.json"), scene);
        var error = new StringWriter();
        var config = new PlayerConfig
        {
            ScenePath = scenePath,
            Headless = true,
            FlowPath = flowPath,
            DataDir = temp.File("data"),
            Frames = 5,
            Settings = new Dictionary<string, string>(),
        };
        var code = new PlayerApp(config, [], new StringWriter(), error).Run();
        return (code, error.ToString());
    }

    public static TheoryData<string, string, string> DeepFlows => new()
    {
        { "flow sequences 100,000 deep", "- wait: " + new string('[', 100_000) + new string(']', 100_000) + "\n", "t.flow.yaml:1: nested more than 64 levels deep" },
        { "flow mappings 30,000 deep", "- wait: 1\n- waitFor: " + string.Concat(Enumerable.Repeat("{a: ", 30_000)) + "1" + new string('}', 30_000) + "\n", "t.flow.yaml:2: nested more than 64 levels deep" },
        { "block sequences 100,000 deep", "- wait: 1\n" + string.Concat(Enumerable.Repeat("- ", 100_000)) + "x\n", "t.flow.yaml:2: nested more than 64 levels deep" },
        { "a mapping never closed", "- wait: 1\n- tapOn: {path: \"Home\"\n- wait: 1\n", "t.flow.yaml:2: not valid YAML: the '{' on this line is never closed" },
        { "a missing comma", "- tapOn: {path: \"Home\" timeout: 3}\n", "t.flow.yaml:1: not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(DeepFlows))]
    public void A_flow_nested_too_deep_or_left_open_exits_2_with_one_message_and_its_line(string what, string flow, string expected)
    {
        var (code, error) = Run(flow);

        Assert.Equal(2, code);
        var message = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The expected text goes through temp.File so that the message must begin with the flow's
        // full path, then its line.
        Assert.StartsWith(temp.File(expected), message, StringComparison.Ordinal);
        _ = what;
    }

    [Fact]
    public void A_scene_with_a_byte_that_is_not_UTF_8_exits_2_with_one_message_and_its_place()
    {
        var scene = File.ReadAllBytes(FlowTests.Showcase);
        // The pattern is 9 bytes long, so this is the first byte of the first name's value, inside
        // a JSON string.
        var at = scene.AsSpan().IndexOf("\"name\": \""u8) + 9;

        // 0xFF occurs nowhere in valid UTF-8. It is inserted, not swapped in, so the rest of the
        // scene stays intact.
        var (code, error) = Run(scene: [.. scene[..at], 0xFF, .. scene[at..]]);

        Assert.Equal(2, code);
        var message = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"F\.scene\.json: line \d+, column \d+: the file is not UTF-8 text", message);
    }

    private static readonly string FlowsFolder = RepoRoot.Combine("flows");

    private static FlowStepRegistry Registry()
    {
        var registry = BuiltInSteps.CreateRegistry();
        // The modules' own steps are registered too, since a step missing from the registry is
        // itself a format error and would hide what the removed character does.
        foreach (var module in PlayerModules.Discover()) module.DefineFlowSteps(registry);
        return registry;
    }

    [Fact]
    public void Every_flow_with_one_comma_or_bracket_taken_out_parses_or_is_a_format_error()
    {
        var registry = Registry();
        var crashes = new List<string>();
        foreach (var file in Directory.GetFiles(FlowsFolder, "*.yaml"))
        {
            var text = File.ReadAllText(file);
            for (var i = 0; i < text.Length; i++)
            {
                if (text[i] is not (',' or '}' or ']' or '"' or ':')) continue;
                var broken = text.Remove(i, 1);
                try
                {
                    FlowFile.Parse(file, broken, registry);
                }
                catch (FlowFormatException e)
                {
                    // A failed assertion here leaves the loop at once: the catch below covers the
                    // try block only, not this handler.
                    Assert.True(e.Line >= 1, $"{Path.GetFileName(file)} without the character at {i}: no line in \"{e.Message}\"");
                }
                catch (Exception e)
                {
                    // Other exceptions are collected so that one run shows several, of which the
                    // final message prints at most 8.
                    crashes.Add($"{Path.GetFileName(file)} without '{text[i]}' at {i}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        Assert.True(crashes.Count == 0, string.Join("\n", crashes.Take(8)));
    }
}
