/*
 * Sends agenda messages from a simulated programme page to the bridge beside its web view, and
 * checks what the store, the saved preferences and the page's scripts make of them. The
 * constructor registers both pages, signs user 101 in and opens the organiser's page, so a test
 * starts where a valid message is accepted. Save builds such a message and Tap delivers it. The
 * refusal cases each spoil one thing about it. The rest follow an item as it is saved, removed,
 * asked for, cleared by sign-out or unreadable in storage.
 */
using Expora.Platform;
using Expora.Tests.SignIn;

namespace Expora.Tests.Agenda;

public sealed class AgendaTests : SignInTestBase
{
    private const string Programme = SignInScene.Organiser + "/fiere/morvello/programma";
    /// <summary>
    /// The same path on another host, so only the origin can make the difference.
    /// </summary>
    private const string Other = "http://other.test/fiere/morvello/programma";

    private readonly SignInScene s;
    private readonly WebView view;

    public AgendaTests()
    {
        Web.AddPage(Programme, "programma");
        Web.AddPage(Other, "a copy of the programme elsewhere");
        s = SignInScene.Build();
        var scene = new SceneBuilder("Programme");
        var go = scene.Object("ProgrammaWebView", rect: true);
        view = scene.Add<WebView>(go, v => v.urlOnStart = Programme);
        scene.Add<AgendaPageBridge>(go);
        scene.Load(LoadMode.Additive);
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message());
        Open(Programme);
    }

    /// <summary>
    /// Every field is valid by default, so a caller changes just the one under test. Values are
    /// escaped here, but extra is added as it is: it must begin with "&amp;" and be escaped
    /// already.
    /// </summary>
    internal static string Save(string id = "morvello-03", string inizio = "2027-03-12T15:00:00+01:00", string fine = "2027-03-12T17:00:00+01:00",
        string titolo = "Laboratori di ceramica", string extra = "") =>
        "expora://agenda?id=" + Uri.EscapeDataString(id) + "&fiera=" + Uri.EscapeDataString("Fiera di Morvello")
        + "&titolo=" + Uri.EscapeDataString(titolo) + "&inizio=" + Uri.EscapeDataString(inizio) + "&fine=" + Uri.EscapeDataString(fine)
        + "&luogo=" + Uri.EscapeDataString("Padiglione B") + extra;

    /// <summary>
    /// Asked of the engine at each use, so no test holds on to a store from before a change of
    /// user.
    /// </summary>
    private AgendaStore Store => AgendaStore.Of(Engine);

    /// <summary>
    /// Waits for the address as well as for loading to end; straight after LoadUrl the view might
    /// not be loading yet and still show the old page.
    /// </summary>
    private void Open(string url)
    {
        view.LoadUrl(url);
        RunUntil(() => view.Url == url && !view.IsLoading);
    }

    /// <summary>
    /// Delivers the raw address as the view's page would, then steps three frames so that its
    /// effects are in place when the caller looks.
    /// </summary>
    private void Tap(string raw, bool tapped = true)
    {
        SimulatedWebBackend.SendMessage(view, raw, tapped);
        Frames(3);
    }

    /// <summary>
    /// Null when nothing is stored for user 101, which is how the tests tell a removed programme
    /// from one that is stored but empty.
    /// </summary>
    private string? Stored() => StoredPreferences().GetString(AgendaStore.KeyPrefix + "101");

    /// <summary>
    /// Each row gives a label, the message, whether it came from a tap, and how the logged reason
    /// begins. The long title has 161 characters, one over the limit of 160. The time without an
    /// offset is otherwise well formed, so the missing offset alone must get it refused.
    /// </summary>
    public static TheoryData<string, string, bool, string> Refused => new()
    {
        { "another origin", Save(), true, "it came from http://other.test:80, not from the organiser's origin http://organiser.test:80" },
        { "no tap", Save(), false, "no one tapped for it" },
        { "a forged field", Save(extra: "&pagina=http%3A%2F%2Fother.test%2F"), true, "it has a field \"pagina\" that agenda messages do not have" },
        { "an id of another shape", Save(id: "../../profilo"), true, "\"id\" is not an item id" },
        { "a time without its offset", Save(inizio: "2027-03-12T15:00:00"), true, "\"inizio\" is not a time of the form" },
        { "a time that is not a date", Save(fine: "domani"), true, "\"fine\" is not a time of the form" },
        { "an end before the start", Save(fine: "2027-03-12T14:00:00+01:00"), true, "\"fine\" is not after \"inizio\"" },
        { "a title too long", Save(titolo: new string('x', 161)), true, "\"titolo\" is longer than 160 characters" },
        { "an empty title", Save(titolo: " "), true, "\"titolo\" is empty" },
        { "a title with a line break", Save(titolo: "a\nb"), true, "\"titolo\" holds control characters" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_message_is_taken_only_from_the_organisers_origin_from_a_tap_with_every_field_sound(string what, string raw, bool tapped, string reason)
    {
        // The label also works as a switch here: renaming that row without this line would send
        // its message from the right origin.
        if (what == "another origin") Open(Other);
        // Counted after the page is open, so warnings logged before the message are left out.
        var before = Log.Entries.Count;

        Tap(raw, tapped);

        Assert.Empty(Store.Items);
        Assert.Null(Stored());
        var warnings = Log.EntriesFrom(before).Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Agenda - page message dropped: " + reason, warning, StringComparison.Ordinal);
        // The log may give the reason but not the title the message carried.
        Assert.DoesNotContain("Laboratori", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_saves_the_item_for_the_user_a_second_removes_it_and_the_page_learns_each_time()
    {
        Tap(Save());

        var item = Assert.Single(Store.Items);
        // The message has no field for the page; the item's path comes from the address of the
        // page that sent it.
        Assert.Equal(new AgendaItem("morvello-03", "Fiera di Morvello", "Laboratori di ceramica",
            new DateTimeOffset(2027, 3, 12, 15, 0, 0, TimeSpan.FromHours(1)), new DateTimeOffset(2027, 3, 12, 17, 0, 0, TimeSpan.FromHours(1)),
            "Padiglione B", "/fiere/morvello/programma"), item);
        Assert.Equal("/fiere/morvello/programma?voce=morvello-03#morvello-03", item.PageAtItem);
        Assert.Contains("window.exporaSalvati([\"morvello-03\"]);", Web.EvaluatedScripts.Last(), StringComparison.Ordinal);
        // Saved at once, as another run would read it.
        Assert.Contains("\"morvello-03\"", Stored(), StringComparison.Ordinal);
        Assert.Contains("Agenda - saved morvello-03", Messages);

        // Saved second but starting at 10:00, before the other's 15:00, so it must come first: the
        // list goes by start, not by order of saving.
        Tap(Save(id: "morvello-01", inizio: "2027-03-12T10:00:00+01:00", fine: "2027-03-12T10:30:00+01:00", titolo: "Apertura dei padiglioni"));
        Assert.Equal(["morvello-01", "morvello-03"], Store.Items.Select(i => i.Id));

        // Exactly the first message again; as its id is already saved, it now removes the item.
        Tap(Save());
        Assert.Equal(["morvello-01"], Store.Items.Select(i => i.Id));
        Assert.Contains("window.exporaSalvati([\"morvello-01\"]);", Web.EvaluatedScripts.Last(), StringComparison.Ordinal);
        Assert.DoesNotContain("morvello-03", Stored(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_page_asks_which_items_are_saved_without_a_tap_but_only_from_the_organisers_origin()
    {
        Tap(Save());
        var scripts = Web.EvaluatedScripts.Count;

        Tap("expora://agenda/salvati", tapped: false);
        // One script more, so the page gets a single answer to its question.
        Assert.Equal(scripts + 1, Web.EvaluatedScripts.Count);
        Assert.Contains("[\"morvello-03\"]", Web.EvaluatedScripts.Last(), StringComparison.Ordinal);

        Open(Other);
        // Read again because opening the other page may have run scripts of its own.
        scripts = Web.EvaluatedScripts.Count;
        Tap("expora://agenda/salvati", tapped: false);
        Assert.Equal(scripts, Web.EvaluatedScripts.Count);
    }

    [Fact]
    public void Sign_out_removes_the_users_programme_and_the_next_user_starts_with_their_own()
    {
        Tap(Save());
        Assert.NotNull(Stored());

        s.Handler.Logout();
        Frames(2);

        // Sign-out must clear the stored copy as well as the list in memory, or the programme
        // would be back at this user's next sign-in.
        Assert.Null(Stored());
        Assert.Empty(Store.Items);

        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message(userId: "103", email: "luca@expora.test"));
        // Checked before user 103 saves anything, so an item left over from user 101 would show
        // here.
        Assert.Empty(Store.Items);
        Tap(Save(id: "morvello-05"));
        Frames(20);
        Assert.Equal(["morvello-05"], Store.Items.Select(i => i.Id));
        Assert.Contains("morvello-05", StoredPreferences().GetString(AgendaStore.KeyPrefix + "103"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_programme_that_cannot_be_read_shows_empty_and_is_left_as_it_is()
    {
        // Put in before this test first reads the store, so the broken text is what the store
        // finds.
        Engine.Preferences.SetString(AgendaStore.KeyPrefix + "101", "{not json");

        Assert.Empty(Store.Items);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read", StringComparison.Ordinal));
        // Reading must not write an empty list over text that someone may still want to recover.
        Assert.Equal("{not json", Engine.Preferences.GetString(AgendaStore.KeyPrefix + "101"));
    }
}
