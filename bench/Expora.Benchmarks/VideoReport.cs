using System.Diagnostics;
using System.Globalization;
using Expora.Platform;
using Expora.Platform.Video;

namespace Expora.Benchmarks;

/// <summary>
/// The promo clip (405 x 228, 25 frames a second) looping for 10 s of real time on a 60-frame
/// main loop, pictures decoded by ffmpeg off the main thread and taken as they fall due, as the
/// renderer takes them. Reports frames shown, dropped and late, and the main thread's time per
/// frame spent taking pictures. Run: dotnet run -c Release --project bench/Expora.Benchmarks -- video-report
/// </summary>
internal static class VideoReport
{
    public static int Run(TextWriter output)
    {
        using var engine = new Engine();
        engine.Services.Get<VideoSystem>().DecodeFrames = true;
        var player = new SceneObject("Promo").AddComponent<VideoPlayer>();
        player.Clip = RepoRoot.Combine("scenes", "videos", "promo.mp4");
        player.Loop = true;
        player.Play();
        var wait = Stopwatch.StartNew();
        while (!player.IsPrepared && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.Step(0);
            Thread.Sleep(1);
        }
        if (!player.IsPrepared) { output.WriteLine("the clip was not prepared in 10 s"); return 1; }

        var copy = new byte[player.Width * player.Height * 4];
        long shown = 0, late = 0, lastIndex = -1;
        var taking = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = TimeSpan.Zero;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var now = clock.Elapsed;
            engine.Step((float)(now - last).TotalSeconds);
            last = now;
            var t0 = Stopwatch.GetTimestamp();
            if (player.TryTakeFrame(out var pixels, out var index))
            {
                Buffer.BlockCopy(pixels, 0, copy, 0, copy.Length);
                player.ReturnFrame(pixels);
                shown++;
                lastIndex = index;
            }
            taking += Stopwatch.GetElapsedTime(t0);
            // Due but not decoded yet: the picture on screen is a frame behind.
            if ((long)Math.Floor(player.PlayedSeconds * player.FrameRate + 1e-3) > lastIndex) late++;
            next += TimeSpan.FromSeconds(1.0 / 60);
            var sleep = next - clock.Elapsed;
            if (sleep > TimeSpan.Zero) Thread.Sleep(sleep);
        }
        var frames = engine.Time.FrameCount;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{player.Width} x {player.Height} at {player.FrameRate:0.##} fps for 10 s: {shown} frames shown of {lastIndex + 1} due, {player.DroppedFrames} dropped, {late} main-loop frames found the due picture not yet decoded"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main thread taking and copying pictures: {taking.TotalMilliseconds / frames * 1000:0.0} µs per main-loop frame, {taking.TotalMilliseconds / Math.Max(1, shown) * 1000:0.0} µs per picture"));
        return 0;
    }
}
