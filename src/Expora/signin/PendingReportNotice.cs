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
    private readonly Expora.TimedNotice timer = new();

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
        timer.Show(noticeGo, seconds);
    }

    protected override void Update() => timer.HideWhenDue(noticeGo);
}
