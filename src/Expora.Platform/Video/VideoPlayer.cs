using Expora.Platform.UI;

namespace Expora.Platform.Video;

/// <summary>
/// Plays a clip (a file, relative to the scene's folder, or an http(s) address) into a UI
/// image's rectangle: play, pause, stop, loop. The clock runs in game time on the main thread;
/// the pictures are decoded by ffmpeg off it when the program draws them. A clip that cannot be
/// played is one error line naming it, and the player stays stopped.
/// </summary>
public sealed class VideoPlayer : ScriptBehaviour
{
    [SerializeField] private string clip = "";
    [SerializeField] private bool loop;
    [SerializeField] private bool playOnAwake;
    [SerializeField] private Image? targetImage;
    [SerializeField] private bool muted;
    [SerializeField] private float volume = 1f;

    /// <summary>Runs when a clip that does not loop reaches its end.</summary>
    public SceneEvent loopPointReached = new();

    private VideoSystem? system;
    private VideoClipInfo? info;
    private VideoSource? source;
    private VideoDecoder? decoder;
    private AudioDecoder? audio;
    private bool preparing;
    private int generation;

    // Ends the ffprobe reading the clip's streams (it may wait forever on a server that never answers).
    private CancellationTokenSource? probing;
    private double played;

    public string Clip
    {
        get => clip;
        set
        {
            value ??= "";
            if (value == clip) return;
            clip = value;
            Forget();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            // The decoder reads the clip once or over and over; start it again on the new terms.
            if (decoder is not null) StopDecoding();
        }
    }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>The image whose rectangle the pictures are drawn in; the image on this object when not set.</summary>
    public Image? TargetImage
    {
        get => targetImage ?? (IsAttached ? GetComponent<Image>() : null);
        set => targetImage = value;
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (muted)
            {
                audio?.Dispose();
                audio = null;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Asked to play and not paused, stopped, at the end or failed (also while the clip is still being read).</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The clip's streams are known.</summary>
    public bool IsPrepared => info is not null;

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>The clip's length in seconds (0 until it is prepared).</summary>
    public double Length => info?.Duration ?? 0;

    public double FrameRate => info?.FrameRate ?? 0;
    public int Width => info?.Width ?? 0;
    public int Height => info?.Height ?? 0;
    public bool HasAudio => info?.HasAudio ?? false;

    /// <summary>Times the clip started over while looping.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Frames decoded but never shown because a later one was due (0 without decoding).</summary>
    public long DroppedFrames => decoder?.Dropped ?? 0;

    /// <summary>Seconds of picture played since the decoder started: the clock the frames are due by.</summary>
    internal double PlayedSeconds => played;

    public void Play()
    {
        if (IsPlaying) return;
        if (info is null && !preparing && !Prepare()) return;
        if (Time >= Length && info is not null && !loop)
        {
            // Played to its end: start again.
            StopDecoding();
            Time = 0;
        }
        IsPlaying = true;
        IsPaused = false;
        EnsureDecoding();
        Changed();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Changed();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        LoopCount = 0;
        StopDecoding();
        Changed();
    }

    protected internal override void Awake()
    {
        system = SceneObject.Engine.Services.Get<VideoSystem>();
        system.Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (decoder?.Failure is { } why)
        {
            Fail(why);
            return;
        }
        if (!IsPlaying || info is null) return;
        if (system?.OutOfSight(this) == true)
        {
            // Hidden under a page: it holds where it is and resumes from there when it shows again.
            StopDecoding();
            return;
        }
        EnsureDecoding();
        var clock = SceneObject.Engine.Time;
        // The clock starts with the first picture: ffmpeg takes a moment to start, and a clock
        // that ran meanwhile would find its first frames already past and skip them.
        if (decoder is { Decoded: 0, Ended: false })
        {
            // Looked at again in a frame's time, until the first picture is there.
            SceneObject.Engine.Redraw.RequestAt(clock.UnscaledTime + 1f / 60);
            return;
        }
        var dt = (double)clock.DeltaTime;
        played += dt;
        WantNextPicture(clock);
        var t = Time + dt;
        if (t < info.Duration)
        {
            Time = t;
            return;
        }
        if (loop)
        {
            Time = info.Duration > 0 ? t % info.Duration : 0;
            LoopCount++;
            return;
        }
        Time = info.Duration;
        IsPlaying = false;
        loopPointReached.Invoke();
    }

    /// <summary>A picture falls due now: it is drawn; the next one wants a frame when it does.</summary>
    private void WantNextPicture(TimeState clock)
    {
        if (decoder is null || info is not { FrameRate: > 0 } || clock.TimeScale <= 0) return;
        var due = (long)Math.Floor(played * info.FrameRate + 1e-3);
        if (due != shownDue)
        {
            shownDue = due;
            Changed();
        }
        var next = (due + 1) / info.FrameRate - played;
        SceneObject.Engine.Redraw.RequestAt(clock.UnscaledTime + (float)(next / clock.TimeScale));
    }

    private long shownDue = -1;

    // Switched off, it holds no decoder (nor its ffmpeg); the clock and state stay for when it is back.
    protected internal override void OnDisable() => StopDecoding();

    protected internal override void OnDestroy()
    {
        Shutdown();
        system?.Remove(this);
    }

    /// <summary>At its end or the engine's: no ffprobe or ffmpeg of this player outlives it.</summary>
    internal void Shutdown()
    {
        if (preparing)
        {
            StopProbing();
            preparing = false;
            generation++;
            Report("it was stopped before its streams could be read");
        }
        StopDecoding();
    }

    private void StopProbing()
    {
        // Cancelling kills the ffprobe at once, on this thread.
        probing?.Cancel();
        probing?.Dispose();
        probing = null;
    }

    /// <summary>Starts reading the clip's streams off the main thread; false (and the error line) when it cannot be played.</summary>
    private bool Prepare()
    {
        try
        {
            source = VideoSource.Resolve(clip, SceneFolder());
        }
        catch (VideoClipException e)
        {
            Report(e.Message);
            return false;
        }
        preparing = true;
        var engine = SceneObject.Engine;
        var mine = generation;
        var what = source;
        var timeout = system?.ProbeTimeout ?? TimeSpan.FromSeconds(10);
        StopProbing();
        probing = new CancellationTokenSource();
        var stop = probing.Token;
        _ = Task.Run(() =>
        {
            VideoClipInfo? probed = null;
            string? why = null;
            try { probed = VideoClipInfo.Probe(what, timeout, stop); }
            catch (VideoClipException e) { why = e.Message; }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Text.Json.JsonException) { why = e.Message; }
            engine.MainThread.Post(() => Prepared(mine, probed, why));
        });
        return true;
    }

    private void Prepared(int mine, VideoClipInfo? probed, string? why)
    {
        if (mine != generation || IsDestroyed) return;
        preparing = false;
        if (probed is null)
        {
            Fail(why ?? "it cannot be read");
            return;
        }
        info = probed;
        EnsureDecoding();
    }

    private void EnsureDecoding()
    {
        if (audio is null && info is { HasAudio: true } && source is not null && IsPlaying && !muted && system is { DecodeAudio: true })
            audio = new AudioDecoder(source, loop, Time);
        if (decoder is not null || info is null || source is null || !IsPlaying || system is not { DecodeFrames: true }) return;
        // A clip resumed part way (switched off and on, or its loop changed) is read from there.
        decoder = new VideoDecoder(source, info, loop, Time);
        played = Time;
    }

    internal void StopDecoding()
    {
        decoder?.Dispose();
        decoder = null;
        audio?.Dispose();
        audio = null;
    }

    /// <summary>Sound samples decoded so far (16-bit, stereo, 44100 a second, interleaved); how many were copied.</summary>
    public int ReadAudio(Span<short> samples) => audio?.Read(samples) ?? 0;

    public const int AudioSampleRate = AudioDecoder.SampleRate;
    public const int AudioChannels = AudioDecoder.Channels;

    private void Fail(string why)
    {
        StopDecoding();
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        info = null;
        preparing = false;
        generation++;
        Report(why);
    }

    private void Report(string why) =>
        SceneObject.Engine.Logger.Error($"Video player '{Name}': cannot play '{(clip.Length == 0 ? "(no clip)" : clip)}': {why}", SceneObject);

    private void Forget()
    {
        StopProbing();
        StopDecoding();
        generation++;
        info = null;
        source = null;
        preparing = false;
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        LoopCount = 0;
    }

    private string SceneFolder()
    {
        var scenePath = SceneObject.Scene?.Path;
        return scenePath is null ? Directory.GetCurrentDirectory() : Path.GetDirectoryName(Path.GetFullPath(scenePath)) ?? "";
    }

    /// <summary>
    /// The newest decoded picture due by the clock (RGBA, <see cref="Width"/> x <see cref="Height"/>),
    /// if there is one the caller has not had; give it back with <see cref="ReturnFrame"/> once copied.
    /// </summary>
    public bool TryTakeFrame(out byte[] pixels, out long index)
    {
        pixels = null!;
        index = -1;
        if (decoder is null || info is null) return false;
        // A thousandth of a frame of slack: frame times summed in floats fall just short of a frame's start.
        var due = (long)Math.Floor(played * info.FrameRate + 1e-3);
        return decoder.TryTake(due, out pixels, out index);
    }

    public void ReturnFrame(byte[] pixels) => decoder?.Return(pixels);
}
