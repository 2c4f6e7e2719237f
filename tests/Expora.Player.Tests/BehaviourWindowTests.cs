using Expora.Player.Devices;
using Expora.Player.Flows;

namespace Expora.Player.Tests;

/// <summary>The showcase's behaviours page in the window: the promo video drawn in its image and the rotate step.</summary>
[Collection("Window")]
public sealed class BehaviourWindowTests : IDisposable
{
    private readonly TempFolder folder = new("expora-behaviours");

    public void Dispose() => folder.Dispose();

    /// <summary>Share of the pixels in a box that differ between two pictures by more than a faint change (the promo moves; a still poster does not).</summary>
    private static double Changed((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * a.Width + x) * 4;
                var d = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
                if (d > 24) n++;
            }
        }
        return (double)n / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>Share of the pixels in a box that are not the page's own background (the clip's picture is drawn there).</summary>
    private static double Painted((int Width, int Height, byte[] Rgba) shot, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * shot.Width + x) * 4;
                if (Math.Abs(shot.Rgba[i] - 244) + Math.Abs(shot.Rgba[i + 1] - 245) + Math.Abs(shot.Rgba[i + 2] - 247) > 40) n++;
            }
        }
        return (double)n / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>Share of the pixels in a box that are strongly coloured (the page's white and grey have none).</summary>
    private static double Saturated((int Width, int Height, byte[] Rgba) shot, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Rows follow one another with four bytes a pixel, and the alpha byte at i + 3 is
                // left out.
                var i = (y * shot.Width + x) * 4;
                var max = Math.Max(shot.Rgba[i], Math.Max(shot.Rgba[i + 1], shot.Rgba[i + 2]));
                var min = Math.Min(shot.Rgba[i], Math.Min(shot.Rgba[i + 1], shot.Rgba[i + 2]));
                // Grey, black and white have equal channels and give 0, while pure red gives 255.
                if (max - min > 120) n++;
            }
        }
        // The right and lower bounds are exclusive, and the box must not be empty, or the division
        // gives NaN.
        return (double)n / ((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void The_video_plays_in_its_image_and_rotate_turns_the_window()
    {
        var portrait = folder.File("portrait.png");
        var landscape = folder.File("landscape.png");
        var later = folder.File("later.png");
        var flow = folder.File("b.flow.yaml");
        File.WriteAllText(flow, $"""
            - tapOn: "≡"
            - tapOn: "Comportamenti"
            - waitFor: {"{"}log: "we portrait now"{"}"}
            - videoPlaying: 60
            - wait: 1.5
            - screenshot: "{portrait}"
            - wait: 1
            - screenshot: "{later}"
            - rotate: landscapeLeft
            - assertLog: "we landscape now."
            - wait: 0.3
            - screenshot: "{landscape}"
            - rotate: portrait
            """);
        var output = new StringWriter();
        var error = new StringWriter();
        var config = new PlayerConfig { ScenePath = FlowTests.Showcase, FlowPath = flow, DataDir = folder.File("data"), Settings = new Dictionary<string, string>() };
        Assert.True(new PlayerApp(config, [new OrientationModule(), new VideoPlayingStep()], output, error).Run() == 0, output.ToString() + error);

        var p = ScreenshotPixels.Read(portrait);
        Assert.Equal((405, 720), (p.Width, p.Height));
        // The video's rectangle (16, 70)-(256, 205) shows the clip, and the clip moves there.
        Assert.True(Painted(p, 20, 75, 250, 200) > 0.3, $"video area: {Painted(p, 20, 75, 250, 200):P0} drawn");
        var moved = Changed(p, ScreenshotPixels.Read(later), 20, 75, 250, 200);
        Assert.True(moved > 0.05, $"video area: {moved:P0} changed in a second");
        Assert.True(Saturated(p, 268, 150, 389, 200) < 0.05);

        var l = ScreenshotPixels.Read(landscape);
        Assert.Equal((720, 405), (l.Width, l.Height));
        Assert.True(Painted(l, 20, 75, 250, 200) > 0.3, $"video area in landscape: {Painted(l, 20, 75, 250, 200):P0} drawn");
        Assert.Contains("we landscape now.", output.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>
/// The flow step videoPlaying: waits (up to the seconds given) for a video to have played half a
/// second from its first picture; ffmpeg may take long to start on a busy machine.
/// </summary>
internal sealed class VideoPlayingStep : IPlayerModule
{
    public void DefineFlowSteps(FlowStepRegistry steps) =>
        steps.Add("videoPlaying", s => new Step(double.Parse(s.Scalar("seconds"), System.Globalization.CultureInfo.InvariantCulture)));

    private sealed class Step(double timeout) : IFlowStep
    {
        private double deadline = double.NaN;

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(deadline)) deadline = context.Now + timeout;
            var players = context.Engine.GetSystem<Platform.Video.VideoSystem>()?.Players ?? [];
            if (players.Any(p => p.IsPlaying && p.Time >= 0.5)) return FlowStatus.Passed;
            return context.Now >= deadline ? FlowStatus.Fail($"no video played (waited {timeout:0.##} s)") : FlowStatus.Running;
        }
    }
}
