using System.Diagnostics;

namespace Expora.Player.Tests;

public sealed class FramePacerTests
{
    // Long frames, so the sleeps dwarf a loaded machine's scheduling delays (a quarter of a
    // frame of room above each bound).
    private const double Frame = 1.0;
    private const double Room = Frame / 4;

    /// <summary>How long the first wait lasts when a picture waits from <paramref name="pictureAfter"/> seconds on (never when negative).</summary>
    private static double FirstWait(double pictureAfter, bool ringWithoutPicture = false)
    {
        // Started first: the pacer's frame starts with it, and a cold process's first timer can
        // take a while to set up.
        var clock = Stopwatch.StartNew();
        using var pacer = new FramePacer(Frame);
        var picture = false;
        pacer.AddPictureSource(() => Volatile.Read(ref picture));
        using var ringer = new Timer(_ =>
        {
            if (!ringWithoutPicture) Volatile.Write(ref picture, true);
            pacer.Wake();
        }, null, pictureAfter < 0 ? Timeout.Infinite : (int)(pictureAfter * 1000), Timeout.Infinite);
        pacer.WaitForNextFrame();
        return clock.Elapsed.TotalSeconds;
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
        var waited = FirstWait(pictureAfter, ringOnly);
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
