/*
 * Registers the flow step "resize" and carries it out. The parser checks the text and makes a
 * ResizeStep, whose first poll requests the size and whose later polls wait until the screen
 * reports it or the time limit shared with "rotate" runs out.
 */
using System.Globalization;
using Expora.Player.Flows;

namespace Expora.Player.Devices;

/// <summary>
/// The flow step <c>resize: "WIDTHxHEIGHT"</c> (window pixels): the window takes that size, as a
/// user dragging its corner would, and the step passes once the screen has it.
/// </summary>
internal sealed class WindowSizeModule : IPlayerModule
{
    public void DefineFlowSteps(FlowStepRegistry steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        steps.Add("resize", s =>
        {
            var text = s.Scalar("a window size in pixels, such as \"1000x1000\"");
            var parts = text.Split('x');
            // NumberStyles.None admits digits only, so "1000 x1000" and "+1000x1000" are refused,
            // as is a capital X. "200x300" is the smallest size taken and "8192x8192" the largest.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || w < 200 || h < 300 || w > 8192 || h > 8192)
                throw s.Error($"'{text}' is not a window size such as \"1000x1000\" (at least 200x300)");
            return new ResizeStep(w, h);
        });
    }

    private sealed class ResizeStep(int width, int height) : IFlowStep
    {
        private double deadline = double.NaN;

        public FlowStatus Poll(FlowContext context)
        {
            ArgumentNullException.ThrowIfNull(context);
            var screen = context.Engine.Screen;
            if (double.IsNaN(deadline))
            {
                deadline = context.Now + OrientationModule.ResizeTimeout;
                // A screen that already fits gets no request, and the step then passes on its
                // second poll.
                if ((screen.Width, screen.Height) != (width, height)) screen.RequestSize(width, height);
                return FlowStatus.Running;
            }
            if (screen.Width == width && screen.Height == height) return FlowStatus.Passed;
            return context.Now < deadline ? FlowStatus.Running : FlowStatus.Fail($"the window is {screen.Width} x {screen.Height}, not {width} x {height}");
        }
    }
}
