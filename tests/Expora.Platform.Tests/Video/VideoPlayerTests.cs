/*
 * Runs a VideoPlayer in a bare engine and checks its clock, pictures, sound and error lines,
 * mostly against a real clip. A test makes a player with Player, calls Play and waits with Until,
 * because preparing and decoding go on beside the engine's steps. Frames then moves the game clock
 * by whole clip frames, so times and picture numbers can be compared exactly. Tests that take
 * pictures or samples first switch on DecodeFrames or DecodeAudio, and Errors reads the log that
 * the constructor attached.
 */
using Expora.Platform.Video;

namespace Expora.Platform.Tests.Video;

/// <summary>The video player on the app's own clip (405 x 228, 25 frames a second, 4 s, with sound), decoded by ffmpeg.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private const float FrameTime = 0.04f; // one frame of the clip
    private readonly Platform.Engine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly TempFolder folder = new("expora-video");

    /// <summary>
    /// The sink goes in before a player exists, so no error line is missed. xUnit makes a new
    /// instance for each test, so the error counts start from zero.
    /// </summary>
    public VideoPlayerTests() => engine.Logger.AddSink(log);

    public void Dispose()
    {
        // The engine goes before the folder, so players are shut down before their clip files are
        // deleted. One test disposes the engine itself, so this can be the second call.
        engine.Dispose();
        folder.Dispose();
    }

    private static string Promo => RepoRoot.Combine("scenes", "videos", "promo.mp4");

    private VideoPlayer Player(string clip, bool loop = false)
    {
        // The object's name is part of the error lines that the tests compare: "Video player
        // 'Promo': ...".
        var player = new SceneObject("Promo").AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.Loop = loop;
        return player;
    }

    /// <summary>
    /// Waits up to 15 s of real time for work done outside the steps. The steps have length zero,
    /// so finished work is picked up while the game clock stands still.
    /// </summary>
    private void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The result is kept and not asked for again once true, because some conditions consume
        // something: they take a picture or read samples.
        var happened = done();
        while (!happened && DateTime.UtcNow < deadline)
        {
            engine.Step(0);
            Thread.Sleep(5);
            happened = done();
        }
        Assert.True(happened, "did not happen in time");
    }

    private void Frames(int count)
    {
        // Moves only game time, without sleeping: 25 frames are 25 x 0.04 = 1.0 s.
        for (var i = 0; i < count; i++) engine.Step(FrameTime);
    }

    /// <summary>
    /// Evaluated anew at each use, so it includes lines logged since the last look.
    /// </summary>
    private IEnumerable<string> Errors => log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    [Fact]
    public void Plays_pauses_resumes_and_stops_at_the_end_on_the_game_clock()
    {
        var player = Player(Promo);
        var ends = 0;
        player.loopPointReached.AddListener(() => ends++);
        // DecodeFrames is left off here, so the clock runs from the steps alone and no picture has
        // to be taken.
        player.Play();
        Assert.True(player.IsPlaying);
        Until(() => player.IsPrepared);
        Assert.Equal((405, 228, 25.0, 4.0, true), (player.Width, player.Height, player.FrameRate, player.Length, player.HasAudio));

        Frames(25);
        Assert.Equal(1.0, player.Time, 3);
        player.Pause();
        Assert.True(player.IsPaused);
        // These 12 steps would add 0.48 s if the pause did not hold the clock.
        Frames(12);
        Assert.Equal(1.0, player.Time, 3);
        player.Play();
        // 63 x 0.04 = 2.52 s, added to the 1.0 s from before the pause, gives 3.52.
        Frames(63);
        Assert.Equal(3.52, player.Time, 3);
        // One more second would reach 4.52; the clock stops at the clip's length, 4.0, and the end
        // is reported once.
        Frames(25);
        Assert.False(player.IsPlaying);
        Assert.Equal(4.0, player.Time, 3);
        Assert.Equal(1, ends);

        player.Play(); // played to its end: from the start again
        Frames(5);
        Assert.Equal(0.2, player.Time, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_its_pictures_keep_coming()
    {
        engine.Services.Get<VideoSystem>().DecodeFrames = true;
        var player = Player(Promo, loop: true);
        player.Play();
        Until(() => player.IsPrepared);
        var seen = new List<long>();
        byte[]? first = null;
        // Picture 0 is taken without a step, then 110 steps make 4.4 s. The clip has 100 frames,
        // so it loops once and the clock ends at 0.4, while picture numbers run on past the loop:
        // 100 is the first picture again.
        for (var i = 0; i <= 110; i++)
        {
            if (i > 0) engine.Step(FrameTime);
            // The decoder runs beside the clock; give it the moment a real frame would.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline)
            {
                // Waits for the frame that is due, as a drawn frame would find it ready.
                if (player.TryTakeFrame(out var pixels, out var index) && index == i)
                {
                    Assert.Equal(405 * 228 * 4, pixels.Length);
                    // Copied, because the buffer goes back to the player below and its content
                    // can't be relied on after that.
                    if (index == 0) first = (byte[])pixels.Clone();
                    else if (index == 100) Assert.Equal(first, pixels); // the loop shows the first picture again
                    seen.Add(index);
                    player.ReturnFrame(pixels);
                    break;
                }
                // A picture other than the awaited one is handed back too; pixels is null when
                // there was none to take.
                if (pixels is not null) player.ReturnFrame(pixels);
                Thread.Sleep(1);
            }
        }
        // A picture that did not come within its 5 s leaves a gap in the list, so it is this
        // comparison that fails.
        Assert.Equal(Enumerable.Range(0, 111).Select(i => (long)i), seen);
        Assert.Equal(1, player.LoopCount);
        Assert.Equal(0.4, player.Time, 3);
        Assert.Equal(0, player.DroppedFrames);
        Assert.NotNull(first);
        Assert.Contains(first!, b => b > 40);
    }

    [Fact]
    public void A_paused_player_takes_no_new_pictures()
    {
        engine.Services.Get<VideoSystem>().DecodeFrames = true;
        var player = Player(Promo);
        player.Play();
        Until(() => player.IsPrepared);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 0); // the clock starts with the first picture
        Frames(5);
        // Five steps after picture 0, number 5 is due. Return gives back the buffer whatever its
        // number, so an earlier picture is dropped and the wait goes on.
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 5);
        player.Pause();
        // Real time for the decoder to get ahead, so that an empty answer below comes from the
        // pause and not from a slow decoder.
        Thread.Sleep(200);
        Frames(5);
        Assert.False(player.TryTakeFrame(out _, out _));
        player.Play();
        // A single step after resuming makes the next number due: 6, not one counted from the five
        // paused steps.
        engine.Step(FrameTime);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 6);
    }

    [Fact]
    public void Switched_off_and_on_it_goes_on_decoding_from_where_it_was()
    {
        engine.Services.Get<VideoSystem>().DecodeFrames = true;
        var player = Player(Promo);
        player.Play();
        Until(() => player.IsPrepared);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 0);
        Frames(25);
        player.Enabled = false;
        Assert.False(player.TryTakeFrame(out _, out _));
        Frames(10); // the clock stands while it is off
        player.Enabled = true;
        Assert.Equal(1.0, player.Time, 3);
        // Lets the engine see the player switched on again without moving the clock, so picture 25
        // (1.0 s / 0.04) is still the one due.
        engine.Step(0);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 25);
        Frames(1);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 26);
    }

    [Fact]
    public void Under_a_page_that_covers_it_it_holds_its_clock_and_decodes_nothing_then_goes_on_from_there()
    {
        engine.Services.Get<VideoSystem>().DecodeFrames = true;
        // Installed before the WebView is added, so its page is a simulated one whose frame the
        // test can set by hand.
        WebViewBackends.Use(engine, new SimulatedWebBackend());
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Platform.UI.Canvas>();
        var promo = new SceneObject("Promo", rect: true);
        promo.Transform.SetParent(canvas.Transform);
        promo.AddComponent<Platform.UI.Image>();
        var player = promo.AddComponent<VideoPlayer>();
        player.Clip = Promo;
        // Parented after the video and stretched over the canvas, so it is drawn on top and covers
        // it fully.
        var page = new SceneObject("Page", rect: true);
        page.Transform.SetParent(canvas.Transform);
        ((RectTransform)page.Transform).Stretch();
        var view = page.AddComponent<WebView>();

        player.Play();
        Until(() => player.IsPrepared);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 0);
        Frames(25);
        view.LoadUrl("http://site.test/");
        view.Show(false, WebViewTransitionEdge.None, 0);
        // Shown with its first picture, the page paints over the whole video.
        Until(() => view.HasLoadedPage && view.IsShown);
        SimulatedWebBackend.PageOf(view).LatestFrame = new WebFrame([], 1, 405, 720);
        Frames(10);
        // Held is not paused: the player still counts as playing, yet ten steps (0.4 s) leave the
        // clock at 1.0.
        Assert.True(player.IsPlaying);
        Assert.Equal(1.0, player.Time, 3);
        Assert.False(player.TryTakeFrame(out _, out _));

        view.Hide(false, WebViewTransitionEdge.None, 0);
        Frames(1);
        Until(() => player.TryTakeFrame(out var p, out var i) && Return(player, p, i) == 25);
    }

    /// <summary>
    /// Gives the buffer back and passes the index through, so that taking, returning and comparing
    /// fit into one condition for Until.
    /// </summary>
    private static long Return(VideoPlayer player, byte[] pixels, long index)
    {
        player.ReturnFrame(pixels);
        return index;
    }

    [Fact]
    public void Its_sound_is_decoded_as_the_clips_440_Hz_tone_when_there_is_a_device_for_it()
    {
        engine.Services.Get<VideoSystem>().DecodeAudio = true;
        var player = Player(Promo);
        player.Play();
        Until(() => player.IsPrepared);
        engine.Step(FrameTime);
        // Room for one second of sound: samples per second times channels.
        var second = new short[VideoPlayer.AudioSampleRate * VideoPlayer.AudioChannels];
        var got = 0;
        // Samples arrive in pieces. Each read fills only what is left of the array, so got ends
        // exactly at its length.
        Until(() => (got += player.ReadAudio(second.AsSpan(got))) == second.Length);
        // The left channel crosses zero twice per cycle: about 880 times in a second.
        var crossings = 0;
        // The channels are interleaved, so steps of two stay on the left one. The range below
        // allows 20 crossings either way around 880.
        for (var i = 2; i < second.Length; i += 2)
        {
            if ((second[i - 2] < 0) != (second[i] < 0)) crossings++;
        }
        Assert.InRange(crossings, 860, 900);
        // Widened to int first, because Math.Abs on the lowest short value, -32768, throws.
        Assert.True(second.Max(x => Math.Abs((int)x)) > 3000, "the tone is too quiet");

        player.Muted = true;
        Assert.Equal(0, player.ReadAudio(second));
    }

    /// <summary>
    /// Names that ffmpeg could take for something else: a protocol with its own syntax, an option,
    /// or a pipe. The first is refused; the others must come out as plain file paths.
    /// </summary>
    [Theory]
    [InlineData("concat:a.mp4|b.mp4", false)]
    [InlineData("subfile,,start,0,end,9,,:x.mp4", true)]
    [InlineData("-y", true)]
    [InlineData("pipe_0.mp4", true)]
    public void A_clip_name_reaches_ffmpeg_only_as_a_file_or_not_at_all(string name, bool file)
    {
        var path = folder.File(name);
        // The file exists in each case, so a refusal comes from the name and not from a missing
        // file.
        File.WriteAllText(path, "x");
        if (!file)
        {
            Assert.Throws<VideoClipException>(() => VideoSource.Resolve(name, folder.Path));
            return;
        }
        var source = VideoSource.Resolve(name, folder.Path);
        Assert.Equal(("file:" + path, "file"), (source.Input, source.Protocols));
        // A file address gives the same input as the plain name, and being absolute it ignores the
        // base folder.
        Assert.Equal("file:" + path, VideoSource.Resolve(new Uri(path).AbsoluteUri, "/elsewhere").Input);
    }

    [Fact]
    public void A_broken_or_missing_clip_is_one_error_line_naming_it_and_the_player_stays_stopped()
    {
        var broken = folder.File("broken.mp4");
        File.WriteAllText(broken, "this is not a video");
        var player = Player(broken);
        player.Play();
        // This file exists, so its failure may show only after it has been probed. The two clips
        // further down are refused inside Play and need no step.
        Until(() => !player.IsPlaying);
        Assert.Contains($"Video player 'Promo': cannot play '{broken}': ", Assert.Single(Errors), StringComparison.Ordinal);
        Frames(5);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);

        var missing = Player(folder.File("nothing-here.mp4"));
        missing.Play();
        Assert.False(missing.IsPlaying);
        Assert.Contains("cannot play '" + folder.File("nothing-here.mp4") + "': no such file", Errors.Last(), StringComparison.Ordinal);

        var other = Player("ftp://example.test/promo.mp4");
        other.Play();
        Assert.False(other.IsPlaying);
        Assert.EndsWith("only files and http(s) addresses are played", Errors.Last(), StringComparison.Ordinal);
        // One line for each of the three players; the five extra steps did not repeat the first
        // one.
        Assert.Equal(3, Errors.Count());
    }

    /// <summary>Running ffprobe processes whose command line holds <paramref name="needle"/> (read from /proc).</summary>
    private static int FfprobesOf(string needle)
    {
        var count = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // In /proc only the directories with a number for a name are processes.
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string cmdline;
            // Arguments are separated by NUL characters, made spaces here so the text can be
            // searched. A process may end between the listing and the read, or be closed to us; it
            // is then skipped.
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' '); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (cmdline.StartsWith("ffprobe ", StringComparison.Ordinal) && cmdline.Contains(needle, StringComparison.Ordinal)) count++;
        }
        return count;
    }

    [Fact]
    public void A_fifo_as_the_clip_is_one_cannot_play_line_at_once_and_no_ffprobe_waits_on_it()
    {
        var fifo = folder.File("promo-fifo.mp4");
        Fifo.Make(fifo);
        var player = Player(fifo);

        // No step follows, so the refusal has to come from Play itself. Opening a FIFO for reading
        // can block until a writer appears.
        player.Play();

        Assert.False(player.IsPlaying);
        Assert.Equal($"Video player 'Promo': cannot play '{fifo}': it is not a regular file (a FIFO or a device)", Assert.Single(Errors));
        // Gives a process started late the time to show up before the count.
        Thread.Sleep(200);
        Assert.Equal(0, FfprobesOf(fifo));
    }

    [Fact]
    public void An_http_clip_that_never_answers_leaves_no_ffprobe_behind_when_the_program_ends_and_says_it_could_not_play()
    {
        using var stalled = new LoopbackServer(_ => null);
        var clip = stalled.BaseUrl + "/stalled.mp4";
        var player = Player(clip);
        player.Play();
        // Waits for both the process and its request, so the engine is disposed while ffprobe is
        // in the middle of waiting for an answer.
        Until(() => FfprobesOf(clip) == 1 && stalled.Targets.Count == 1);

        engine.Dispose();

        // The process may take a moment to disappear from /proc after the dispose.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (FfprobesOf(clip) > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(0, FfprobesOf(clip));
        Assert.Equal($"Video player 'Promo': cannot play '{clip}': it was stopped before its streams could be read", Assert.Single(Errors));
    }
}
