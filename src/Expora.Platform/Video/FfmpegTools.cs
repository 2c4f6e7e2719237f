using System.ComponentModel;
using System.Diagnostics;

namespace Expora.Platform.Video;

/// <summary>The ffmpeg programs that decode clips (Debian's ffmpeg package).</summary>
internal static class FfmpegTools
{
    public const string Ffmpeg = "ffmpeg";
    public const string Ffprobe = "ffprobe";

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
