using Expora.Platform;
using Expora.Platform.Video;

namespace Expora;

/// <summary>One control for the video on its object: pauses it while it plays, plays it otherwise.</summary>
public sealed class PlayPauseVideo : ScriptBehaviour
{
    private VideoPlayer? videoPlayer;

    protected override void Start() => videoPlayer = GetComponent<VideoPlayer>();

    public void PlayPause()
    {
        var player = videoPlayer ??= GetComponent<VideoPlayer>() ?? throw new InvalidOperationException($"PlayPauseVideo on '{Name}' needs a VideoPlayer on the same object.");
        if (player.IsPlaying) player.Pause();
        else player.Play();
    }
}
