using Expora.Platform;

namespace Expora.Player.Flows;

/// <summary>Runs a flow's steps one after the other, one poll per frame.</summary>
internal sealed class FlowRunner
{
    private readonly string path;
    private readonly IReadOnlyList<(FlowStepSyntax Syntax, IFlowStep Step)> steps;
    private readonly FlowContext context;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private int index;
    private int currentLogStart;
    private bool started;

    public FlowRunner(string path, IReadOnlyList<(FlowStepSyntax, IFlowStep)> steps, FlowContext context, TextWriter output, TextWriter error)
    {
        this.path = path;
        this.steps = steps;
        this.context = context;
        this.output = output;
        this.error = error;
    }

    /// <summary>Reads a flow file; a malformed one throws <see cref="FlowFormatException"/>.</summary>
    public static FlowRunner Load(string path, FlowStepRegistry registry, FlowContext context, TextWriter output, TextWriter error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FlowFormatException(path, 0, "cannot be read: " + e.Message);
        }
        return new FlowRunner(path, FlowFile.Parse(path, text, registry), context, output, error);
    }

    public int StepCount => steps.Count;

    /// <summary>The exit code once the flow is over (0 passed, 1 a step failed), null while it runs.</summary>
    public int? Result { get; private set; }

    /// <summary>Polls the current step; call once per frame after the frame ran.</summary>
    public int? Tick()
    {
        if (Result is not null) return Result;
        while (index < steps.Count)
        {
            var (syntax, step) = steps[index];
            if (!started)
            {
                context.PreviousStepLogStart = currentLogStart;
                currentLogStart = context.Log.Count;
                started = true;
            }
            FlowStatus status;
            try
            {
                status = step.Poll(context);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                status = FlowStatus.Fail($"{e.GetType().Name}: {e.Message}");
            }
            if (status.State == FlowStepState.Running) return null;
            if (status.State == FlowStepState.Failed)
            {
                error.WriteLine($"{path}:{syntax.Line}: step failed: {syntax.Source}");
                error.WriteLine($"  {status.Why}");
                context.Engine.Logger.Error($"Flow step failed at {Path.GetFileName(path)}:{syntax.Line}: {status.Why}");
                return Result = 1;
            }
            output.WriteLine($"{path}:{syntax.Line}: ok  {syntax.Source}");
            index++;
            started = false;
            // The next step starts in the next frame, so what this one did has been seen by the engine.
            return null;
        }
        output.WriteLine($"{path}: all {steps.Count} steps passed");
        return Result = 0;
    }

    /// <summary>Reports the step that was still running when the program ended.</summary>
    public void Abandon(string why)
    {
        if (Result is not null || index >= steps.Count) return;
        var syntax = steps[index].Syntax;
        error.WriteLine($"{path}:{syntax.Line}: step did not finish: {syntax.Source}");
        error.WriteLine($"  {why}");
        Result = 1;
    }

    internal Engine Engine => context.Engine;
}
