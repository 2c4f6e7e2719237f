using Expora.Platform;

/// <summary>
/// Shows a short notice when a role or journalist report could not reach the organiser and was
/// kept to be sent later. One notice at a time: reports failing together show it once.
/// </summary>
public sealed class PendingReportNotice : ScriptBehaviour
{
    /// <summary>The notice, hidden until a report is kept.</summary>
    public SceneObject? noticeGo;
    public float seconds = 4f;

    private RoleReportOutbox? outbox;
    private float hideAt = -1;

    protected override void Awake() => noticeGo?.SetActive(false);

    protected override void OnEnable()
    {
        outbox = RoleReportOutbox.Of(Engine.Current);
        outbox.Queued += Show;
    }

    protected override void OnDisable()
    {
        if (outbox is not null) outbox.Queued -= Show;
    }

    private void Show()
    {
        if (noticeGo is null || noticeGo.ActiveSelf) return;
        noticeGo.SetActive(true);
        hideAt = Time.UnscaledTime + seconds;
        // A still screen runs no frames: one is asked for the moment the notice goes.
        Engine.Current.Redraw.RequestAt(hideAt);
    }

    protected override void Update()
    {
        if (noticeGo is null || !noticeGo.ActiveSelf || Time.UnscaledTime < hideAt) return;
        noticeGo.SetActive(false);
    }
}
