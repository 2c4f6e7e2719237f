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

    private readonly TimedNotice timer = new();

    protected override void Awake() => noticeGo?.SetActive(false);

    /// <summary>Shows <paramref name="text"/> (or the label's own text when empty) for <see cref="seconds"/>; a new one replaces the last.</summary>
    public void Show(string text)
    {
        if (noticeGo is null) return;
        if (!string.IsNullOrEmpty(text) && noticeTxt != null) noticeTxt.Text = text;
        timer.Show(noticeGo, seconds);
    }

    protected override void Update() => timer.HideWhenDue(noticeGo);
}
