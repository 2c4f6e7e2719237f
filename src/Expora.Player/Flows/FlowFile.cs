using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Expora.Player.Flows;

/// <summary>A flow file that cannot be run as written: exit code 2, with the line.</summary>
internal sealed class FlowFormatException(string file, int line, string problem) : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>One step as written: its name (the mapping's key), its value, and where it stands.</summary>
internal sealed record FlowStepSyntax(string Name, YamlNode Value, string File, int Line, string Source)
{
    public FlowFormatException Error(string problem) => new(File, Line, $"{Name}: {problem}");

    /// <summary>The value as text, or a format error naming what the step takes.</summary>
    public string Scalar(string takes) => Value is YamlScalarNode { Value: { } v } ? v : throw Error("takes " + takes);

    public YamlMappingNode? Mapping => Value as YamlMappingNode;

    /// <summary>A key of a mapping value as text, or null when absent.</summary>
    public string? Get(string key)
    {
        if (Mapping is not { } m) return null;
        foreach (var (k, v) in m.Children)
        {
            if (k is YamlScalarNode { Value: { } name } && name == key)
                return v is YamlScalarNode { Value: { } text } ? text : throw Error($"'{key}' takes a text");
        }
        return null;
    }

    public bool Has(string key) => Mapping is { } m && m.Children.Keys.Any(k => k is YamlScalarNode { Value: { } n } && n == key);

    /// <summary>Fails on keys other than the allowed ones, so a typo is caught before the run.</summary>
    public void Only(params string[] keys)
    {
        if (Mapping is not { } m) return;
        foreach (var k in m.Children.Keys)
        {
            var name = (k as YamlScalarNode)?.Value ?? "";
            if (!keys.Contains(name)) throw new FlowFormatException(File, (int)k.Start.Line, $"{Name}: unknown key '{name}' (takes {string.Join(", ", keys)})");
        }
    }

    /// <summary>Seconds from a key (or the default), at least 0.</summary>
    public double Seconds(string key, double fallback)
    {
        var text = Get(key);
        if (text is null) return fallback;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)) return s;
        throw Error($"'{key}' takes a number of seconds, not '{text}'");
    }
}

/// <summary>Reads a flow file: a YAML list of one-key mappings, each parsed by the registry.</summary>
internal static class FlowFile
{
    public static IReadOnlyList<(FlowStepSyntax Syntax, IFlowStep Step)> Parse(string path, string text, FlowStepRegistry registry)
    {
        FlowNesting.Check(path, text);
        var lines = text.Split('\n');
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new FlowFormatException(path, (int)e.Start.Line, "not valid YAML: " + e.Message.Split(": ").Last());
        }
        catch (InvalidOperationException)
        {
            // The parser's way of saying the text ended inside something it had not closed.
            throw new FlowFormatException(path, lines.Length, "not valid YAML: it ends before what it opened is closed");
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
            throw new FlowFormatException(path, 1, "the flow has no steps");
        if (stream.Documents[0].RootNode is not YamlSequenceNode seq)
            throw new FlowFormatException(path, (int)stream.Documents[0].RootNode.Start.Line, "a flow is a list of steps (\"- tapOn: ...\")");
        var steps = new List<(FlowStepSyntax, IFlowStep)>();
        foreach (var node in seq.Children)
        {
            var line = (int)node.Start.Line;
            if (node is not YamlMappingNode { Children.Count: 1 } map || map.Children.Keys.Single() is not YamlScalarNode { Value: { } name })
                throw new FlowFormatException(path, line, "each step is one name and its value, such as \"- tapOn: \\\"Home\\\"\"");
            var source = line - 1 < lines.Length ? lines[line - 1].Trim().TrimStart('-').Trim() : name;
            var syntax = new FlowStepSyntax(name, map.Children.Values.Single(), path, line, source);
            steps.Add((syntax, registry.Parse(syntax)));
        }
        return steps;
    }
}
