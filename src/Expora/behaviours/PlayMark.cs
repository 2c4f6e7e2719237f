using Expora.Platform;
using Expora.Platform.Video;

namespace Expora;

/// <summary>
/// Shows a play mark over a video while it is paused part-way, so a paused clip does not look
/// like a playing one; hidden while it plays and before it has started.
/// </summary>
public sealed class PlayMark : ScriptBehaviour
{
    /// <summary>The video; looked up on this object when unset.</summary>
    public VideoPlayer? videoPlayer;
    public SceneObject? markGo;

    protected override void Awake()
    {
        if (videoPlayer == null) videoPlayer = GetComponent<VideoPlayer>();
        markGo?.SetActive(false);
    }

    protected override void Update()
    {
        if (markGo is null || videoPlayer == null) return;
        var paused = videoPlayer.IsPaused;
        if (markGo.ActiveSelf != paused) markGo.SetActive(paused);
    }
}
