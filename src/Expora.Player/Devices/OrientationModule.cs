/*
 * Registers the flow step "rotate" and carries it out. DefineFlowSteps looks the name up in a
 * fixed table and makes a RotateStep. That step's first poll reports the orientation to the
 * engine's input and asks for a window size, and its later polls wait for both to show. The
 * deadline and wanted size live in the step object, so one object serves one run.
 */
using Expora.Platform;
using Expora.Player.Flows;

namespace Expora.Player.Devices;

/// <summary>
/// The flow step <c>rotate: landscapeLeft|landscapeRight|portrait|portraitUpsideDown|faceUp|faceDown</c>:
/// the device turns, and the window takes the matching shape (for tests and demos).
/// </summary>
internal sealed class OrientationModule : IPlayerModule
{
    /// <summary>
    /// Seconds on the clock of FlowContext.Now. ResizeStep reads it too, so a change here moves the
    /// limit of both steps.
    /// </summary>
    public const double ResizeTimeout = 5;

    private static readonly (string Name, DeviceOrientation Orientation)[] Names =
    [
        ("portrait", DeviceOrientation.Portrait),
        ("portraitUpsideDown", DeviceOrientation.PortraitUpsideDown),
        ("landscapeLeft", DeviceOrientation.LandscapeLeft),
        ("landscapeRight", DeviceOrientation.LandscapeRight),
        ("faceUp", DeviceOrientation.FaceUp),
        ("faceDown", DeviceOrientation.FaceDown),
    ];

    public void DefineFlowSteps(FlowStepRegistry steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        steps.Add("rotate", s =>
        {
            var name = s.Scalar("an orientation: " + string.Join(", ", Names.Select(n => n.Name)));
            foreach (var (n, o) in Names)
            {
                // The match is exact and case-sensitive: "Portrait" falls through to the error.
                if (n == name) return new RotateStep(o);
            }
            throw s.Error($"'{name}' is not an orientation ({string.Join(", ", Names.Select(n => n.Name))})");
        });
    }

    /// <summary>Turns the device, asks for the window's new shape and passes once the screen has it.</summary>
    internal sealed class RotateStep(DeviceOrientation orientation) : IFlowStep
    {
        private double deadline = double.NaN;
        private (int Width, int Height) wanted;

        public FlowStatus Poll(FlowContext context)
        {
            ArgumentNullException.ThrowIfNull(context);
            var screen = context.Engine.Screen;
            // NaN marks the first poll, so time spent on earlier steps does not count.
            if (double.IsNaN(deadline))
            {
                deadline = context.Now + ResizeTimeout;
                context.Engine.Input.ReportOrientation(orientation);
                // Worked out once, from the size before the request; later polls compare against
                // this fixed goal while the screen changes.
                wanted = DesktopOrientation.SizeFor(orientation, screen.Width, screen.Height);
                if (wanted != (screen.Width, screen.Height)) screen.RequestSize(wanted.Width, wanted.Height);
                return FlowStatus.Running;
            }
            if (screen.Width == wanted.Width && screen.Height == wanted.Height && context.Engine.Input.DeviceOrientation == orientation)
                return FlowStatus.Passed;
            // Reached only without a match, so a match seen after the deadline still passes.
            return context.Now < deadline ? FlowStatus.Running
                : FlowStatus.Fail($"the window is {screen.Width} x {screen.Height} and {context.Engine.Input.DeviceOrientation}, not {wanted.Width} x {wanted.Height} and {orientation}");
        }
    }
}
