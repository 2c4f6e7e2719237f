using System.Diagnostics;
using Expora.Platform;

namespace Expora.Player;

/// <summary>
/// Paces the frame loop to 60 frames a second by sleeping, never spinning (vsync may not be
/// there: Xvfb). A picture that is ready for the window (a web page's decoded frame) ends the
/// sleep early, so it is shown in the frame it arrived for instead of waiting up to a whole
/// frame; the cadence then follows the pictures, waiting up to a quarter frame longer for the
/// next one so that a picture a little late does not cost a frame of its own. Frames still start
/// at least half a frame apart.
/// </summary>
internal sealed class FramePacer : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly AutoResetEvent doorbell = new(false);
    private readonly List<Func<bool>> waiting = [];
    private readonly double frameSeconds;
    private readonly double minSeconds;
    private readonly double graceSeconds;
    private double next;
    private double started;

    public FramePacer(double frameSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        this.frameSeconds = frameSeconds;
        minSeconds = frameSeconds / 2;
        graceSeconds = frameSeconds / 4;
        next = frameSeconds;
    }

    /// <summary>Frames that began early because a picture was waiting.</summary>
    public long EarlyFrames { get; private set; }

    /// <summary>Adds a test of whether a picture is waiting for the window (main thread; asked on the main thread).</summary>
    public void AddPictureSource(Func<bool> pictureWaiting)
    {
        ArgumentNullException.ThrowIfNull(pictureWaiting);
        waiting.Add(pictureWaiting);
    }

    /// <summary>Told of a picture that waits, so the frame that shows it is drawn.</summary>
    public RedrawSignal? Redraw { get; set; }

    /// <summary>A picture may be waiting now (any thread): it is drawn in the next frame.</summary>
    public void Wake()
    {
        Redraw?.Request();
        Ring();
    }

    /// <summary>Ends a wait for the next frame early, to look again at what waits (any thread).</summary>
    public void Ring()
    {
        // A decode that ends as the loop stops may ring once more.
        try { doorbell.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>After a frame: returns when the next one is due, or earlier once a picture waits for it.</summary>
    public void WaitForNextFrame()
    {
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            var wait = next - now;
            if (wait <= 0.001)
            {
                // Far behind (a long frame, a stop in a debugger): start the cadence again from now.
                next = wait < -0.1 ? now + frameSeconds : next + frameSeconds;
                break;
            }
            var soonest = started + minSeconds - now;
            if (PictureWaiting())
            {
                if (soonest <= 0)
                {
                    // The cadence follows the pictures, with room for the next one to come a little late.
                    next = now + frameSeconds + graceSeconds;
                    EarlyFrames++;
                    break;
                }
                // Too soon after the last frame: sleep until it may start.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, soonest)));
                continue;
            }
            doorbell.WaitOne(TimeSpan.FromSeconds(wait));
        }
        started = clock.Elapsed.TotalSeconds;
    }

    private bool PictureWaiting()
    {
        for (var i = 0; i < waiting.Count; i++)
        {
            if (waiting[i]()) return true;
        }
        return false;
    }

    public void Dispose() => doorbell.Dispose();
}
