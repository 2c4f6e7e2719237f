using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Expora.Platform.Video;

/// <summary>The ffmpeg programs that decode clips (Debian's ffmpeg package).</summary>
internal static class FfmpegTools
{
    public const string Ffmpeg = "ffmpeg";
    public const string Ffprobe = "ffprobe";

    /// <summary>
    /// Starts ffmpeg decoding <paramref name="source"/> (looped, from <paramref name="startSeconds"/>)
    /// into <paramref name="output"/>, the options after the input that choose the stream and format.
    /// </summary>
    public static Process StartDecoding(VideoSource source, bool loop, double startSeconds, string verbosity, params string[] output)
    {
        var psi = new ProcessStartInfo(Ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "-nostdin", "-v", verbosity, "-protocol_whitelist", source.Protocols };
        if (loop) args.AddRange(["-stream_loop", "-1"]);
        if (startSeconds > 0) args.AddRange(["-ss", startSeconds.ToString("0.###", CultureInfo.InvariantCulture)]);
        args.AddRange(["-i", source.Input]);
        args.AddRange(output);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Start(psi);
    }

    public static Process Start(ProcessStartInfo psi)
    {
        try
        {
            return Process.Start(psi) ?? throw new VideoClipException($"{psi.FileName} did not start");
        }
        catch (Win32Exception)
        {
            throw new VideoClipException($"{psi.FileName} is not installed (sudo apt-get install -y ffmpeg)");
        }
    }

    /// <summary>Ends a decoder's ffmpeg; it may have exited on its own already.</summary>
    public static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* already gone */ }
    }

    /// <summary>Ends the ffmpeg, gives the thread reading it a moment to finish, then frees it.</summary>
    public static void Stop(Process p, Thread reader)
    {
        Kill(p);
        reader.Join(TimeSpan.FromSeconds(2));
        p.Dispose();
    }
}
