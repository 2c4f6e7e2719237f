/*
 * Plays the sound of videos by feeding decoded samples to audio streams. Start opens the audio
 * device and, if it is ready, turns on audio decoding and adds this object as a draw layer. Draw
 * then creates, pauses, resumes and refills a stream for each player that should be heard, and
 * Prune unloads the streams of those that no longer should. Stop releases what is left. When no
 * device opens, system stays null and Draw does nothing.
 */
using Expora.Platform.Video;
using Raylib_cs;

namespace Expora.Player.Devices;

/// <summary>
/// The videos' sound through the window library's audio: one stream per playing video, fed each
/// frame with what its decoder has. Without a sound device (or headless) videos play silently.
/// </summary>
internal sealed class VideoSound : IPlayerModule, IDrawLayer
{
    /// <summary>
    /// A frame holds one sample per channel, so the buffer is this times the channel count. Streams
    /// are created with this size and refilled with exactly as many frames.
    /// </summary>
    private const int FramesPerBuffer = 4096;
    private readonly Dictionary<VideoPlayer, AudioStream> streams = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within Prune; a field so that the list is reused between calls.
    /// </summary>
    private readonly List<VideoPlayer> gone = [];
    private readonly short[] buffer = new short[FramesPerBuffer * VideoPlayer.AudioChannels];
    private VideoSystem? system;
    private bool deviceOpen;

    public int Order => 20;

    int IDrawLayer.Order => -100;

    public void Start(PlayerHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Headless) return;
        // Asked first: opening audio on a machine without any fills the console with ALSA's complaints.
        if (!SoundDeviceLikely())
        {
            host.Engine.Logger.Info("No sound device: videos play without sound");
            return;
        }
        // Has to precede LoadAudioStream, since a stream takes the default size when it is loaded.
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        Raylib.InitAudioDevice();
        deviceOpen = Raylib.IsAudioDeviceReady();
        if (!deviceOpen)
        {
            host.Engine.Logger.Info("No sound device: videos play without sound");
            return;
        }
        system = host.Engine.Services.Get<VideoSystem>();
        system.DecodeAudio = true;
        host.AddDrawLayer(this);
    }

    /// <summary>A sound server's socket or a sound card's playback device (elsewhere than Linux: assumed).</summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            // ALSA names playback devices with a final p, such as pcmC0D0p, and capture devices
            // with a final c, which the pattern leaves out.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public unsafe void Draw(PlayerHost host)
    {
        if (system is null) return;
        var players = system.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var sounds = player.IsActiveAndEnabled && player.HasAudio && !player.Muted;
            // Paused players go on, so that their stream is paused below rather than left playing.
            if (!sounds || !(player.IsPlaying || player.IsPaused)) continue;
            if (!streams.TryGetValue(player, out var stream))
            {
                stream = Raylib.LoadAudioStream(VideoPlayer.AudioSampleRate, 16, VideoPlayer.AudioChannels);
                streams[player] = stream;
                Raylib.PlayAudioStream(stream);
            }
            if (player.IsPaused)
            {
                if (Raylib.IsAudioStreamPlaying(stream)) Raylib.PauseAudioStream(stream);
                // No refill while paused: what is already queued stays in the stream for the
                // resume.
                continue;
            }
            if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.ResumeAudioStream(stream);
            Raylib.SetAudioStreamVolume(stream, player.Volume);
            // Each update fills one buffer that has been played, so the loop ends when none is
            // free.
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                // n is an index into the buffer, so it counts shorts over all channels, not
                // frames. With n = 0 the whole buffer becomes silence.
                var n = player.ReadAudio(buffer);
                // What the decoder has not got yet is silence rather than a stall.
                Array.Clear(buffer, n, buffer.Length - n);
                fixed (short* samples = buffer) Raylib.UpdateAudioStream(stream, samples, FramesPerBuffer);
            }
        }
        Prune();
    }

    /// <summary>
    /// A muted or stopped player loses its stream; Draw loads a new one if it is to be heard again.
    /// </summary>
    private void Prune()
    {
        if (streams.Count == 0) return;
        foreach (var (player, _) in streams)
        {
            if (player.IsDestroyed || !player.IsActiveAndEnabled || player.Muted || !(player.IsPlaying || player.IsPaused)) gone.Add(player);
        }
        foreach (var player in gone)
        {
            Raylib.UnloadAudioStream(streams[player]);
            streams.Remove(player);
        }
        gone.Clear();
    }

    public void Stop(PlayerHost host)
    {
        // Streams go before the device that plays them is closed.
        foreach (var s in streams.Values) Raylib.UnloadAudioStream(s);
        streams.Clear();
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
