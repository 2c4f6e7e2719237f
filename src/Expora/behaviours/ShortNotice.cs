using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>A short notice ("il sito si apre nel browser") shown for a few seconds, then gone.</summary>
public sealed class ShortNotice : ScriptBehaviour
{
    /// <summary>The notice's box, hidden until <see cref="Show"/>.</summary>
    public SceneObject? noticeGo;
    public Label? noticeTxt;
    public float seconds = 3f;

    private float hideAt = -1;

    protected override void Awake() => noticeGo?.SetActive(false);

    /// <summary>Shows <paramref name="text"/> (or the label's own text when empty) for <see cref="seconds"/>; a new one replaces the last.</summary>
    public void Show(string text)
    {
        if (noticeGo is null) return;
        if (!string.IsNullOrEmpty(text) && noticeTxt != null) noticeTxt.Text = text;
        noticeGo.SetActive(true);
        hideAt = Time.UnscaledTime + seconds;
        // A still screen runs no frames: one is asked for when the notice is due to go.
        Engine.Current.Redraw.RequestAt(hideAt);
    }

    protected override void Update()
    {
        if (noticeGo is null || !noticeGo.ActiveSelf || Time.UnscaledTime < hideAt) return;
        noticeGo.SetActive(false);
    }
}
