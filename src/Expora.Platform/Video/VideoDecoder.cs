using System.Diagnostics;
using System.Globalization;

namespace Expora.Platform.Video;

/// <summary>
/// Decodes a clip's pictures with ffmpeg on a thread of its own, as raw RGBA frames into a small
/// pool of buffers. It runs at most a pool ahead of the one who takes the frames, so a paused
/// player costs nothing and a playing one holds a few frames in memory, whatever the clip's length.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<byte[]> free = new();
    private readonly List<(long Index, byte[] Pixels)> ready = new(8);
    private readonly Thread thread;
    private readonly VideoSource source;
    private readonly VideoClipInfo info;
    private readonly bool loop;
    private Process? process;
    private volatile bool stopping;
    private volatile string? failure;
    private volatile bool ended;
    private long decoded;
    private long dropped;

    private readonly double start;
    private readonly int poolSize;

    /// <summary>Decodes from <paramref name="startSeconds"/> into the clip; the first frame's index is the one due then.</summary>
    public VideoDecoder(VideoSource source, VideoClipInfo info, bool loop, double startSeconds = 0, int poolSize = 8)
    {
        this.source = source;
        this.info = info;
        this.loop = loop;
        start = startSeconds;
        FrameBytes = checked(info.Width * info.Height * 4);
        this.poolSize = poolSize;
        thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    public int FrameBytes { get; }

    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Failure => failure;

    /// <summary>The clip has no more frames (never for a looping one).</summary>
    public bool Ended => ended;

    public long Decoded => Interlocked.Read(ref decoded);

    /// <summary>Frames decoded but never taken, because a later one was due by then.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>
    /// The newest decoded frame with an index up to <paramref name="due"/>; older ones go back to
    /// the pool unseen. Give the buffer back with <see cref="Return"/> once it is copied.
    /// </summary>
    public bool TryTake(long due, out byte[] pixels, out long index)
    {
        lock (gate)
        {
            var pick = -1;
            for (var i = 0; i < ready.Count && ready[i].Index <= due; i++) pick = i;
            if (pick < 0)
            {
                pixels = null!;
                index = -1;
                return false;
            }
            for (var i = 0; i < pick; i++)
            {
                free.Enqueue(ready[i].Pixels);
                dropped++;
            }
            (index, pixels) = ready[pick];
            ready.RemoveRange(0, pick + 1);
            Monitor.PulseAll(gate);
            return true;
        }
    }

    public void Return(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        lock (gate)
        {
            free.Enqueue(pixels);
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        var errors = new System.Text.StringBuilder();
        try
        {
            // The pool is made here, not by the main thread that starts the decoder: a few MB to clear.
            for (var i = 0; i < poolSize; i++)
            {
                var buffer = new byte[FrameBytes];
                lock (gate) free.Enqueue(buffer);
            }
            var p = FfmpegTools.StartDecoding(source, loop, start, "error", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba",
                "-r", info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture), "pipe:1");
            lock (gate)
            {
                process = p;
                if (stopping) { FfmpegTools.Kill(p); return; }
            }
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line) lock (errors) { if (errors.Length < 2000) errors.AppendLine(line); }
            };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.BaseStream;
            var index = (long)Math.Floor(start * info.FrameRate + 1e-3);
            while (!stopping)
            {
                byte[] buffer;
                lock (gate)
                {
                    while (free.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (stopping) return;
                    buffer = free.Dequeue();
                }
                if (!ReadFrame(output, buffer))
                {
                    lock (gate) free.Enqueue(buffer);
                    break;
                }
                lock (gate)
                {
                    ready.Add((index++, buffer));
                    decoded++;
                }
            }
            if (stopping) return;
            p.WaitForExit();
            if (p.ExitCode != 0 || Interlocked.Read(ref decoded) == 0)
            {
                string text;
                lock (errors) text = errors.ToString().Trim();
                failure = text.Length > 0 ? text.Split('\n')[0].Trim() : $"ffmpeg ended with code {p.ExitCode} before the first frame";
            }
        }
        catch (VideoClipException e)
        {
            failure = e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!stopping) failure = e.Message;
        }
        finally
        {
            ended = true;
        }
    }

    private static bool ReadFrame(Stream output, byte[] buffer)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = output.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) return false;
            filled += n;
        }
        return true;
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
