/*
 * Checks when a reminder is given and by which route, with the engine's clock set by hand and a
 * recording notifier in the desktop's place. The constructor signs a user in, loads a small scene
 * holding the banner and the reminders behaviour, then stores two items for user 101. A test then
 * only sets the clock and steps frames, which move that clock on. What the notifier recorded, the
 * log and the banner's state show the outcome.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Tests.SignIn;

namespace Expora.Tests.Agenda;

public sealed class AgendaRemindersTests : SignInTestBase
{
    private static readonly TimeSpan Rome = TimeSpan.FromHours(1);
    private readonly Notifier notifier = new();
    private readonly AgendaReminders reminders;
    private readonly SceneObject banner;

    /// <summary>The desktop's notification service, as the test wants it to answer.</summary>
    private sealed class Notifier : IDesktopNotifier
    {
        public bool Answers { get; set; } = true;
        /// <summary>
        /// A concurrent queue, so a call made on another thread can be recorded while the test
        /// reads.
        /// </summary>
        public ConcurrentQueue<(string Title, string Body)> Calls { get; } = new();

        /// <summary>
        /// Records the call before answering, so a notification that is refused is counted as well.
        /// </summary>
        public Task<bool> NotifyAsync(string title, string body)
        {
            Calls.Enqueue((title, body));
            return Task.FromResult(Answers);
        }
    }

    public AgendaRemindersTests()
    {
        Engine.Application.Notifier = notifier;
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message());
        var scene = new SceneBuilder("Reminders");
        var go = scene.Object("AgendaCanvas", rect: true);
        banner = scene.Object("Banner", go, rect: true);
        scene.Add<Button>(banner);
        var title = scene.Add<Label>(scene.Object("Text", banner, rect: true));
        var detail = scene.Add<Label>(scene.Object("Detail", banner, rect: true));
        reminders = scene.Add<AgendaReminders>(go, r => { r.bannerGO = banner; r.bannerTitleTxt = title; r.bannerDetailTxt = detail; });
        scene.Load(LoadMode.Additive);
        // The starts are 15:00 and 17:30, so their ten-minute marks (14:50 and 17:20) lie far
        // apart and each test meets one item alone.
        Engine.Preferences.SetString(AgendaStore.KeyPrefix + "101", JsonSerializer.Serialize(new List<AgendaItem>
        {
            new("morvello-03", "Fiera di Morvello", "Laboratori di ceramica", At(15, 0), At(17, 0), "Padiglione B", "/fiere/morvello/programma"),
            new("morvello-04", "Fiera di Morvello", "Dimostrazione di intaglio", At(17, 30), At(18, 30), "Padiglione C", "/fiere/morvello/programma"),
        }));
    }

    private static DateTimeOffset At(int hour, int minute, int second = 0) => new(2027, 3, 12, hour, minute, second, Rome);

    /// <summary>
    /// Turns seconds into frames of 0.02 s: 55 becomes 2750. Rounding keeps a quotient just under a
    /// whole number from losing a frame.
    /// </summary>
    private void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    [Fact]
    public void The_reminder_comes_ten_minutes_before_the_start_by_the_engines_clock_and_once()
    {
        WallClock.Of(Engine).Set(At(14, 49, 0));

        // Ends at 14:49:55, five seconds short of the mark.
        Seconds(55);
        Assert.Empty(notifier.Calls);

        Seconds(7); // 14:50:02
        RunUntilReal(() => Messages.Contains("Agenda - reminder shown as a desktop notification: morvello-03"));
        Assert.Equal([("Laboratori di ceramica", "Alle 15:00 · Padiglione B · Fiera di Morvello")], notifier.Calls);
        Assert.False(banner.ActiveSelf);

        // Still before the start at 15:00, so a behaviour that forgot what it had shown would call
        // again here.
        Seconds(60);
        Assert.Single(notifier.Calls);
    }

    [Fact]
    public void Where_no_notification_service_answers_the_apps_banner_shows_it_and_an_item_started_is_not_reminded()
    {
        notifier.Answers = false;
        WallClock.Of(Engine).Set(At(17, 25, 0)); // the workshop has started, the carving is 5 minutes off

        Seconds(2);
        RunUntilReal(() => banner.ActiveSelf);

        // One call proves two things: the service is asked before the banner is used, and the
        // 15:00 item is passed over.
        Assert.Equal([("Dimostrazione di intaglio", "Alle 17:30 · Padiglione C · Fiera di Morvello")], notifier.Calls);
        Assert.Equal("Tra poco: Dimostrazione di intaglio", banner.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("Alle 17:30 · Padiglione C · Fiera di Morvello", banner.Transform.Find("Detail")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Contains("Agenda - reminder shown in the app's banner: morvello-04", Messages);

        // It goes by itself after a while.
        Seconds(reminders.bannerSeconds + 1);
        Assert.False(banner.ActiveSelf);
    }
}
