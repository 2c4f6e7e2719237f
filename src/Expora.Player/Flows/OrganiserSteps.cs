using Expora.Organiser;

namespace Expora.Player.Flows;

/// <summary>
/// <c>organiser: offline</c> (connections cut), <c>organiser: silent</c> (requests taken and never
/// answered) and <c>organiser: online</c>: the embedded organiser as a network that fails, so
/// that a flow can walk through the app's offline notice and its recovery.
/// </summary>
internal sealed class OrganiserSteps : IPlayerModule
{
    private PlayerHost? host;

    public void DefineFlowSteps(FlowStepRegistry steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        steps.Add("organiser", s =>
        {
            var word = s.Scalar("online, offline or silent");
            if (!Enum.TryParse<Reachability>(word, ignoreCase: true, out var mode) || int.TryParse(word, out _))
                throw s.Error($"takes online, offline or silent, not '{word}'");
            return new SwitchStep(this, mode);
        });
    }

    public void Start(PlayerHost player) => host = player;

    private sealed class SwitchStep(OrganiserSteps module, Reachability mode) : IFlowStep
    {
        public FlowStatus Poll(FlowContext context)
        {
            if (module.host?.Organiser is not { } organiser)
                return FlowStatus.Fail("needs the embedded organiser (the run names another one with --organiser)");
            organiser.Network.Mode = mode;
            context.Engine.Logger.Info("Organiser " + mode.ToString().ToLowerInvariant());
            return FlowStatus.Passed;
        }
    }
}
