using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Expora.Platform;
using Expora.Player.Web;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// Web view lag: from the page drawing a frame (its requestAnimationFrame time) to the window
/// presenting it. The page paints its frame number in stripes; after each window frame the
/// stripes are read back from what was presented, and the page's own clock (the same system
/// clock) says when that frame was drawn. Both ways of decoding are measured in the same run:
/// as soon as a frame lands, and when a window frame first sees it. Needs a display. Run:
/// xvfb-run -a dotnet run -c Release --project bench/Expora.Benchmarks -- lag-report
/// </summary>
internal static class LagReport
{
    private const int Frames = 600;

    public static int Run(TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(405, 720, "lag");
        try
        {
            using var rig = new BrowserRig();
            var view = rig.NewView(show: true);
            rig.LoadAndWait(view, rig.Site.Root + "counter");
            output.WriteLine($"web view lag, {Frames} window frames at 60 a second, page 405 x 720 animating every frame:");
            output.WriteLine("| decode | lag median | lag p90 | median in 60 Hz frames | frames shown a second |");
            output.WriteLine("|---|---:|---:|---:|---:|");
            for (var round = 0; round < 2; round++)
            {
                foreach (var onLanding in new[] { true, false })
                {
                    var (median, p90, fps) = Measure(rig, view, onLanding);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {(onLanding ? "as the frame lands" : "when the window sees it")} | {median:0.0} ms | {p90:0.0} ms | {median / (1000.0 / 60):0.00} | {fps:0} |"));
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static (double Median, double P90, double Fps) Measure(BrowserRig rig, WebView view, bool onLanding)
    {
        using var layer = new WebViewLayer { DecodeWhenFramesLand = onLanding };
        var shown = new List<(int Value, double At)>();
        var pace = Stopwatch.StartNew();
        var next = 0.0;
        var last = -1;
        for (var f = 0; f < Frames; f++)
        {
            rig.Engine.Step(1f / 60);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            layer.Draw(rig.Engine);
            Rlgl.DrawRenderBatchActive();
            var value = ReadStripes();
            Raylib.EndDrawing();
            var at = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            if (value != last && f > 60) shown.Add((value, at));
            last = value;
            next += 1.0 / 60;
            var wait = next - pace.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        string? json = null;
        view.EvaluateJavaScript("frameTimes()", r => json = r.Data);
        rig.RunUntil(() => json is not null);
        var times = JsonSerializer.Deserialize<double[]>(json!) ?? [];
        var lags = new List<double>();
        foreach (var (value, at) in shown)
        {
            // The newest page frame with that number drawn before the window showed it.
            for (var k = times.Length; k >= 1; k--)
            {
                if (k % 64 != value || times[k - 1] > at) continue;
                lags.Add(at - times[k - 1]);
                break;
            }
        }
        lags.Sort();
        var seconds = (Frames - 60) / 60.0;
        return lags.Count == 0 ? (double.NaN, double.NaN, 0) : (lags[lags.Count / 2], lags[(int)(lags.Count * 0.9)], shown.Count / seconds);
    }

    /// <summary>The number in the stripes of the frame about to be presented.</summary>
    private static int ReadStripes()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var value = 0;
            for (var i = 0; i < 6; i++)
            {
                var c = Raylib.GetImageColor(image, (int)((i + 0.5f) * image.Width / 6f), 60 * image.Height / 720);
                if (c.R > 128) value |= 1 << i;
            }
            return value;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
