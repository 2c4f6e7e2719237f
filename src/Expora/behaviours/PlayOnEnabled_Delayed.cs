using System.Collections;
using Expora.Platform;
using Expora.Platform.Video;

namespace Expora;

/// <summary>Plays the video on its object <see cref="delay"/> seconds after each time it is enabled.</summary>
public sealed class PlayOnEnabled_Delayed : ScriptBehaviour
{
    public float delay;

    protected override void OnEnable() => StartTask(PlayLater());

    private IEnumerator PlayLater()
    {
        yield return new WaitSeconds(delay);
        // Looked up now, not earlier: the scene may add the player in between.
        var player = GetComponent<VideoPlayer>() ?? throw new InvalidOperationException($"PlayOnEnabled_Delayed on '{Name}' needs a VideoPlayer on the same object.");
        player.Play();
    }
}
