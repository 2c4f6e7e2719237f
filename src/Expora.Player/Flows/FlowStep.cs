namespace Expora.Player.Flows;

internal enum FlowStepState
{
    Running = 0,
    Passed = 1,
    Failed = 2,
}

/// <summary>Where a step stands after a poll; a failure says why.</summary>
internal readonly record struct FlowStatus(FlowStepState State, string? Why = null)
{
    public static FlowStatus Running => new(FlowStepState.Running);
    public static FlowStatus Passed => new(FlowStepState.Passed);
    public static FlowStatus Fail(string why) => new(FlowStepState.Failed, why);
}

/// <summary>
/// One running step. The runner polls it once per frame, after the frame ran, until it passes
/// or fails; the first poll is its start. Input it reports reaches the next frame.
/// </summary>
internal interface IFlowStep
{
    FlowStatus Poll(FlowContext context);
}

/// <summary>Turns a step as written into a runnable step; null when the step is not this parser's.</summary>
internal delegate IFlowStep? FlowStepParser(FlowStepSyntax syntax);

/// <summary>
/// The steps a flow may use, by name. Several parsers may share a name (the web views add
/// <c>tapOn: {web: "#id"}</c> next to the built-in <c>tapOn</c>): the ones added later are asked
/// first, and the first that returns a step takes it.
/// </summary>
internal sealed class FlowStepRegistry
{
    private readonly Dictionary<string, List<FlowStepParser>> parsers = new(StringComparer.Ordinal);

    public void Add(string name, FlowStepParser parser)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parser);
        if (!parsers.TryGetValue(name, out var list)) parsers[name] = list = [];
        list.Insert(0, parser);
    }

    public IEnumerable<string> Names => parsers.Keys.Order(StringComparer.Ordinal);

    public IFlowStep Parse(FlowStepSyntax syntax)
    {
        ArgumentNullException.ThrowIfNull(syntax);
        if (!parsers.TryGetValue(syntax.Name, out var list))
            throw new FlowFormatException(syntax.File, syntax.Line, $"unknown step '{syntax.Name}' (steps: {string.Join(", ", Names)})");
        foreach (var parser in list)
        {
            if (parser(syntax) is { } step) return step;
        }
        throw syntax.Error("this form of the step is not known");
    }
}
