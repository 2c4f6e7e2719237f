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
}
