using System.Diagnostics;

namespace Expora.Player.Tests;

public sealed class FramePacerTests
{
    // Long frames, so the sleeps dwarf a loaded machine's scheduling delays (a quarter of a
    // frame of room above each bound).
    private const double Frame = 1.0;
    private const double Room = Frame / 4;

    /// <summary>
    /// How long the first wait lasts when a picture waits from <paramref name="pictureAfter"/> seconds
    /// on (never when negative), and when the ring came (NaN without one).
    /// </summary>
    private static (double Waited, double RangAt) FirstWait(double pictureAfter, bool ringWithoutPicture = false)
    {
        // Started first: the pacer's frame starts with it, and a cold process's first timer can
        // take a while to set up.
        var clock = Stopwatch.StartNew();
        using var pacer = new FramePacer(Frame);
        var picture = false;
        var rangAt = double.NaN;
        pacer.AddPictureSource(() => Volatile.Read(ref picture));
        using var stop = new ManualResetEventSlim();
        // A thread of its own: a pool timer waits for a free pool thread, which tests running
        // side by side may hold for longer than the room allowed.
        var ringer = new Thread(() =>
        {
            if (pictureAfter < 0 || stop.Wait(TimeSpan.FromSeconds(pictureAfter))) return;
            Volatile.Write(ref rangAt, clock.Elapsed.TotalSeconds);
            if (!ringWithoutPicture) Volatile.Write(ref picture, true);
            pacer.Wake();
        }) { IsBackground = true };
        ringer.Start();
        pacer.WaitForNextFrame();
        var waited = clock.Elapsed.TotalSeconds;
        stop.Set();
        ringer.Join();
        return (waited, rangAt);
    }

    [Theory]
    // No picture: the whole frame.
    [InlineData(-1, false, Frame, Frame + Room)]
    // A ring with no picture behind it changes nothing.
    [InlineData(0.1, true, Frame, Frame + Room)]
    // A picture past half a frame starts the next frame at once.
    [InlineData(0.6, false, 0.6, 0.6 + Room)]
    // A picture sooner than that waits for the half frame, not the whole one.
    [InlineData(0.05, false, Frame / 2, Frame / 2 + Room)]
    public void A_waiting_picture_ends_the_sleep_early_but_not_before_half_a_frame(double pictureAfter, bool ringOnly, double atLeast, double atMost)
    {
        var (waited, rangAt) = FirstWait(pictureAfter, ringOnly);
        // A picture that came later than asked (a busy machine) moves the bound with it.
        if (!ringOnly && pictureAfter >= 0) atMost = Math.Max(atMost, rangAt + Room);
        Assert.InRange(waited, atLeast - 0.002, atMost);
    }

    [Fact]
    public void After_an_early_frame_the_next_one_waits_a_little_longer_for_its_picture()
    {
        using var pacer = new FramePacer(Frame);
        var picture = true;
        pacer.AddPictureSource(() => picture);
        pacer.WaitForNextFrame();
        picture = false;
        var clock = Stopwatch.StartNew();
        pacer.WaitForNextFrame();
        // A frame and a quarter: a picture a little late still gets its own frame.
        Assert.InRange(clock.Elapsed.TotalSeconds, Frame * 1.25 - 0.002, Frame * 1.25 + Room);
        Assert.Equal(1, pacer.EarlyFrames);
    }
}
