using System.Diagnostics;
using System.Globalization;

namespace Expora.Platform.Video;

/// <summary>
/// Decodes a clip's sound with ffmpeg on a thread of its own into a ring of 16-bit stereo
/// samples at <see cref="SampleRate"/>, about a second ahead of the one who reads them.
/// </summary>
internal sealed class AudioDecoder : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    private readonly object gate = new();
    private readonly short[] ring = new short[SampleRate * Channels];
    private readonly Thread thread;
    private readonly VideoSource source;
    private readonly bool loop;
    private readonly double start;
    private Process? process;
    private int head;
    private int count;
    private volatile bool stopping;

    public AudioDecoder(VideoSource source, bool loop, double startSeconds)
    {
        this.source = source;
        this.loop = loop;
        start = startSeconds;
        thread = new Thread(Run) { IsBackground = true, Name = "video sound decoder" };
        thread.Start();
    }

    /// <summary>Copies up to <paramref name="into"/>'s length of interleaved samples; returns how many.</summary>
    public int Read(Span<short> into)
    {
        lock (gate)
        {
            var n = Math.Min(into.Length, count);
            var tail = (head - count + ring.Length) % ring.Length;
            var first = Math.Min(n, ring.Length - tail);
            ring.AsSpan(tail, first).CopyTo(into);
            ring.AsSpan(0, n - first).CopyTo(into[first..]);
            count -= n;
            Monitor.PulseAll(gate);
            return n;
        }
    }

    private void Run()
    {
        try
        {
            var p = FfmpegTools.StartDecoding(source, loop, start, "quiet", "-vn", "-sn", "-f", "s16le",
                "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1");
            lock (gate)
            {
                process = p;
                // Stopped while ffmpeg was starting: the stop saw no process to end, so end it here.
                if (stopping) { FfmpegTools.Kill(p); return; }
            }
            p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            var output = p.StandardOutput.BaseStream;
            var bytes = new byte[8192];
            var carry = 0;
            while (!stopping)
            {
                var n = output.Read(bytes, carry, bytes.Length - carry);
                if (n == 0) break;
                n += carry;
                var samples = n / 2;
                carry = n - samples * 2;
                Write(bytes.AsSpan(0, samples * 2));
                if (carry > 0) bytes[0] = bytes[samples * 2];
            }
        }
        catch (Exception e) when (e is VideoClipException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            // Sound is extra: a clip that cannot give it plays silently.
        }
    }

    private void Write(ReadOnlySpan<byte> pcm)
    {
        var offset = 0;
        while (offset < pcm.Length)
        {
            lock (gate)
            {
                while (count == ring.Length && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                while (offset < pcm.Length && count < ring.Length)
                {
                    ring[head] = (short)(pcm[offset] | (pcm[offset + 1] << 8));
                    head = (head + 1) % ring.Length;
                    count++;
                    offset += 2;
                }
            }
        }
    }

    public void Dispose()
    {
        Process? p;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            p = process;
        }
        if (p is not null) FfmpegTools.Stop(p, thread);
    }
}
