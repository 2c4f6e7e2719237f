/*
 * Learns what a clip holds by running ffprobe and reading the JSON it prints. Probe starts the
 * process through FfmpegTools, collects both of its output streams while it waits for the exit,
 * and passes the finished output to Parse, which checks the values and builds the record. A clip
 * without a picture size, a usable frame rate or a length is refused with a VideoClipException,
 * while missing sound only clears a flag.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Expora.Platform.Video;

/// <summary>What a clip holds: picture size, frame rate, length in seconds and whether it has sound.</summary>
public sealed record VideoClipInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
{
    /// <summary>Reads a clip's streams with ffprobe; throws <see cref="VideoClipException"/> with the reason when it cannot.</summary>
    /// <remarks>Cancelling <paramref name="stop"/> kills the ffprobe at once, on the cancelling thread.</remarks>
    public static VideoClipInfo Probe(VideoSource source, TimeSpan timeout, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        var psi = new ProcessStartInfo(FfmpegTools.Ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-protocol_whitelist", source.Protocols, "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "json", source.Input })
            psi.ArgumentList.Add(a);
        using var process = FfmpegTools.Start(psi);
        // Declared after the process, so it is disposed first and the callback cannot meet a
        // disposed process. If the token is already cancelled, the kill runs right here.
        using var killOnStop = stop.Register(() => FfmpegTools.Kill(process));
        // Both pipes are drained during the wait: ffprobe would block on a full one and not exit
        // before the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var stderr = process.StandardError.ReadToEndAsync(CancellationToken.None);
        if (!process.WaitForExit(timeout))
        {
            FfmpegTools.Kill(process);
            throw new VideoClipException($"reading it took longer than {timeout.TotalSeconds:0} s");
        }
        // A kill through the token also ends the wait, so this comes before the exit code check,
        // which would report it as an ffprobe failure.
        if (stop.IsCancellationRequested) throw new VideoClipException("stopped before its streams were read");
        if (process.ExitCode != 0)
        {
            var why = stderr.Result.Trim();
            throw new VideoClipException(why.Length > 0 ? FirstLine(why) : $"ffprobe ended with code {process.ExitCode}");
        }
        return Parse(stdout.Result);
    }

    internal static VideoClipInfo Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        int width = 0, height = 0;
        double rate = 0;
        var hasVideo = false;
        var hasAudio = false;
        if (root.TryGetProperty("streams", out var streams))
        {
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "audio") hasAudio = true;
                // The first video stream gives the size and rate; later ones are skipped, but the
                // loop goes on because an audio stream may still follow.
                if (type != "video" || hasVideo) continue;
                hasVideo = true;
                width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
                height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
                rate = Rate(s, "avg_frame_rate");
                // An average of "0/0" comes back from Rate as 0, which leads to this second key.
                if (rate <= 0) rate = Rate(s, "r_frame_rate");
            }
        }
        if (!hasVideo || width <= 0 || height <= 0) throw new VideoClipException("it has no video stream");
        if (rate <= 0 || rate > 240) throw new VideoClipException("its frame rate is unknown");
        // The length is read as a JSON string, such as "12.48"; a missing or unparsable one
        // becomes 0 and is refused below.
        var duration = root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        // Negated so that NaN, which fails every comparison, is refused too.
        if (!(duration > 0)) throw new VideoClipException("its length is unknown");
        return new VideoClipInfo(width, height, rate, duration, hasAudio);
    }

    private static double Rate(JsonElement stream, string key)
    {
        if (!stream.TryGetProperty(key, out var v) || v.GetString() is not { } text) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        // "30000/1001" gives about 29.97; a zero denominator gives 0 instead of infinity or NaN.
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? n / m : 0;
    }

    private static string FirstLine(string text)
    {
        var nl = text.IndexOf('\n');
        return (nl < 0 ? text : text[..nl]).Trim();
    }
}

/// <summary>A clip that cannot be played; the message says why.</summary>
public sealed class VideoClipException(string message) : Exception(message);
