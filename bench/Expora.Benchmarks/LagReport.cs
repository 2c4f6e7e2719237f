using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Expora.Platform;
using Expora.Player;
using Expora.Player.Web;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// Web view lag: from the page drawing a frame (its requestAnimationFrame time) to the window
/// presenting it. The page paints its frame number in stripes; after each window frame is drawn
/// the stripes are read back from what is about to be presented, and the page's own clock (the
/// same system clock) says when that frame was drawn. Each shown frame also says where its time
/// went: to the frame landing in this process, to its decode, to the window frame that uploaded
/// it, and to the present. Two pacings alternate in the same run: the program's (a decoded
/// picture ends the frame's sleep) and a fixed 60 Hz. Needs a display. Run:
/// xvfb-run -a dotnet run -c Release --project bench/Expora.Benchmarks -- lag-report [ROUNDS]
/// </summary>
internal static partial class LagReport
{
    private const int Frames = 420;
    private const int Skipped = 60;
    private const double FrameMs = 1000.0 / 60;

    public static int Run(string[] args, TextWriter output)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 3;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(405, 720, "lag");
        try
        {
            using var rig = new BrowserRig();
            var view = rig.NewView(show: true);
            rig.LoadAndWait(view, rig.Site.Root + "counter");
            output.WriteLine($"web view lag, {Frames - Skipped} window frames a round, page 405 x 720 animating every frame; stage medians:");
            output.WriteLine("| pacing | lag median | lag p90 | median in 60 Hz frames | page frames shown a second | window frames a second | page to landed | landed to decoded | decoded to uploaded | uploaded to presented |");
            output.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            for (var round = 0; round < rounds; round++)
            {
                foreach (var woken in new[] { true, false })
                {
                    var m = Measure(rig, view, woken);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {(woken ? "woken by the picture" : "fixed 60 Hz")} | {m.Median:0.0} ms | {m.P90:0.0} ms | {m.Median / FrameMs:0.00} | {m.Shown:0} | {m.WindowFps:0} | {m.Stages[0]:0.0} ms | {m.Stages[1]:0.0} ms | {m.Stages[2]:0.0} ms | {m.Stages[3]:0.0} ms |"));
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private sealed record Figures(double Median, double P90, double Shown, double WindowFps, double[] Stages);

    private readonly record struct Shown(int Value, double At, WebFrame? Frame, double DecodedAt, double UploadedAt);

    private static Figures Measure(BrowserRig rig, WebView view, bool woken)
    {
        using var pacer = new FramePacer(1.0 / 60);
        using var layer = new WebViewLayer(woken ? pacer : null);
        var shown = new List<Shown>(Frames);
        var last = -1;
        var clock = Stopwatch.StartNew();
        var measuredFrom = 0.0;
        for (var f = 0; f < Frames; f++)
        {
            rig.Engine.Step(1f / 60);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            layer.Draw(rig.Engine);
            Rlgl.DrawRenderBatchActive();
            var value = ReadStripes();
            Raylib.EndDrawing();
            var at = UnixMs();
            var on = layer.TextureOf(view)?.OnTexture ?? default;
            if (f == Skipped) measuredFrom = clock.Elapsed.TotalSeconds;
            if (value != last && f >= Skipped) shown.Add(new Shown(value, at, on.Frame, on.DecodedAt, on.UploadedAt));
            last = value;
            pacer.WaitForNextFrame();
        }

        string? json = null;
        view.EvaluateJavaScript("frameTimes()", r => json = r.Data);
        rig.RunUntil(() => json is not null);
        var times = JsonSerializer.Deserialize<double[]>(json!) ?? [];
        var lags = new List<double>();
        var stages = new List<double>[4];
        for (var i = 0; i < stages.Length; i++) stages[i] = [];
        foreach (var s in shown)
        {
            // The newest page frame with that number drawn before the window showed it.
            for (var k = times.Length; k >= 1; k--)
            {
                if (k % 64 != s.Value || times[k - 1] > s.At) continue;
                var drawn = times[k - 1];
                lags.Add(s.At - drawn);
                if (s.Frame is { ReceivedAt: > 0 } frame)
                {
                    stages[0].Add(frame.ReceivedAt - drawn);
                    stages[1].Add(s.DecodedAt - frame.ReceivedAt);
                    stages[2].Add(s.UploadedAt - s.DecodedAt);
                    stages[3].Add(s.At - s.UploadedAt);
                }
                break;
            }
        }
        var seconds = clock.Elapsed.TotalSeconds - measuredFrom;
        return new Figures(Percentile(lags, 0.5), Percentile(lags, 0.9), shown.Count / seconds, (Frames - Skipped) / seconds, [.. stages.Select(l => Percentile(l, 0.5))]);
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(values.Count * p))];
    }

    private static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// The number in the stripes of the frame about to be presented: one row of the back buffer,
    /// so the read adds little beyond finishing the frame's drawing, which presenting does anyway.
    /// </summary>
    private static unsafe int ReadStripes()
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Span<byte> row = stackalloc byte[width * 4];
        fixed (byte* p = row)
        {
            // GL counts rows from the bottom; the stripes are 60 px below the top at 720.
            GlReadPixels(0, height - 1 - 60 * height / 720, width, 1, GlRgba, GlUnsignedByte, p);
        }
        var value = 0;
        for (var i = 0; i < 6; i++)
        {
            var x = (int)((i + 0.5f) * width / 6f);
            if (row[x * 4] > 128) value |= 1 << i;
        }
        return value;
    }

    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void GlReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
