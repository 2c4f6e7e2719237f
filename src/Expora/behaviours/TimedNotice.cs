using Expora.Platform;

namespace Expora;

/// <summary>
/// A notice's box shown for some seconds of unscaled time, then hidden. A still screen runs no
/// frames, so one is asked for the moment the notice is due to go.
/// </summary>
internal sealed class TimedNotice
{
    private float hideAt = -1;

    public void Show(SceneObject box, float seconds)
    {
        box.SetActive(true);
        hideAt = Time.UnscaledTime + seconds;
        Engine.Current.Redraw.RequestAt(hideAt);
    }

    /// <summary>Hides <paramref name="box"/> once its time is up; called every frame.</summary>
    public void HideWhenDue(SceneObject? box)
    {
        if (box is null || !box.ActiveSelf || Time.UnscaledTime < hideAt) return;
        box.SetActive(false);
    }
}
