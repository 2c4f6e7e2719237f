/*
 * Drives the agenda screen of the real scene file through its buttons, from the home page to the
 * list, the calendar export and an item's page. The constructor writes the settings and a
 * signed-in user's preferences before it loads the scene, because the app reads them as it starts.
 * Each test stores items for user 101, clicks the home page's agenda button and reads the labels
 * of the visible rows. Some checks come straight after a click, with no frame between, to show
 * that the click itself did the work.
 */
using System.Globalization;
using System.Text.Json;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Tests.Behaviours;

namespace Expora.Tests.Agenda;

/// <summary>"Il mio programma" on the app's scene file, for a user signed in before the start (simulated web views).</summary>
public sealed class AgendaScreenTests : BehaviourTestBase
{
    private const string Organiser = "http://organiser.test";
    private const string Programme = Organiser + "/fiere/morvello/programma";
    private readonly Scene scene;

    public AgendaScreenTests()
    {
        Engine.Settings.Set("organiser", Organiser);
        Engine.Settings.Set("loginPage", Organiser + "/login");
        Engine.Settings.Set("restRoute", Organiser + "/wp-json/qualifica-utente/v1/");
        Web.AddPage(Programme, "programma");
        var prefs = Engine.Preferences;
        prefs.SetString("user_id", "101");
        prefs.SetString("qualifica", "visitatore");
        // Kept in protected form by the engine's own credentials, so the app can read it back as a
        // token it had stored itself.
        prefs.SetString("authenticationToken", Engine.Credentials.Protect("tok"));
        prefs.Save();
        scene = SceneFile.Load(Engine, Path.Combine(ScenesFolder, "Main.scene.json"));
        Step(0.1f, 3);
    }

    /// <summary>
    /// Takes the root's name up to the first slash and finds the rest below it: "Canvas/App/Agenda"
    /// is "App/Agenda" under the root "Canvas". A path without a slash throws, and so does a root
    /// name that is missing or used twice.
    /// </summary>
    private SceneObject Obj(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = scene.RootObjects.Single(o => o.Name == path[..slash]);
        return root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    private AgendaTab Tab => Obj("Canvas/App/Agenda").GetComponent<AgendaTab>()!;

    /// <summary>
    /// Derives id, title and start minute from n: Item(3, 0, 15) is "morvello-003", "Voce 3", 12
    /// March from 15:03 to 16:00. The minute stays below 60, so the end is after the start; the
    /// hour must be 22 at most, or the end's hour is out of range.
    /// </summary>
    private static AgendaItem Item(int n, int day, int hour) => new(
        "morvello-" + n.ToString("000", CultureInfo.InvariantCulture), "Fiera di Morvello", "Voce " + n.ToString(CultureInfo.InvariantCulture),
        new DateTimeOffset(2027, 3, 12 + day, hour, n % 60, 0, TimeSpan.FromHours(1)), new DateTimeOffset(2027, 3, 12 + day, hour + 1, 0, 0, TimeSpan.FromHours(1)),
        "Padiglione B", "/fiere/morvello/programma");

    /// <summary>
    /// Writes the preference directly, in the order given, so any sorting seen later is the app's
    /// work.
    /// </summary>
    private void Store(IEnumerable<AgendaItem> items)
    {
        Engine.Preferences.SetString(AgendaStore.KeyPrefix + "101", JsonSerializer.Serialize(items.ToList()));
        Engine.Preferences.Save();
    }

    /// <summary>
    /// Reads the template's active siblings and leaves out the template itself, so hidden rows do
    /// not count. A day's heading comes back with an empty title and the date as its detail.
    /// </summary>
    private List<(string Title, string Detail)> Rows() =>
        [.. Tab.rowTemplateGO!.Transform.Parent!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf && o != Tab.rowTemplateGO)
            .Select(o => (o.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text, o.Transform.Find("Detail")!.SceneObject.GetComponent<Label>()!.Text))];

    private void Open()
    {
        Obj("Canvas/App/Homepage/Content/AgendaBtn").GetComponent<Button>()!.Click();
    }

    [Fact]
    public void With_nothing_saved_it_says_how_to_save()
    {
        Open();
        Step(0.1f);

        Assert.True(Obj("Canvas/App/Agenda/Empty").ActiveInHierarchy);
        Assert.Contains("tocca «Salva»", Obj("Canvas/App/Agenda/Empty").GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Empty(Rows());
    }

    [Fact]
    public void Two_hundred_items_are_listed_by_day_and_time_in_the_rows_of_the_frame_that_opens_it()
    {
        // Spreads the items over four days, 50 on each, with starts from 09 to 18 hours. They are
        // stored in reverse, so the stored order cannot pass for the sorted one.
        Store(Enumerable.Range(1, 200).Select(n => Item(n, n % 4, 9 + n % 10)).Reverse());

        Open();

        // Before any frame ran: the click filled the rows.
        Assert.False(Obj("Canvas/App/Agenda/Empty").ActiveSelf);
        // One entry for each item and one heading for each of the four days.
        Assert.Equal(200 + 4, Tab.EntryCount);
        var rows = Rows();
        Assert.Equal(Tab.rows, rows.Count);
        Assert.Equal(("", "Venerdì 12 marzo 2027"), rows[0]);
        // The first day holds the items whose n divides by 4, and those that also divide by 10
        // start in the hour of 9, for example item 60 at 09:00.
        Assert.StartsWith("09:", rows[1].Detail, StringComparison.Ordinal);
        Assert.EndsWith(" · Fiera di Morvello · Padiglione B", rows[1].Detail, StringComparison.Ordinal);
        var starts = Engine.Services.Get<AgendaStore>().Items.Select(i => i.Start).ToList();
        Assert.Equal(starts.Order(), starts);

        // Scrolled to the end, the last row is the latest item; the rows are the same seven.
        Assert.True(Tab.List.ScrollBy(1000));
        // Compared with the store's own last item, because several items share the latest start
        // (59, 119 and 179 on the last day at 18:59).
        Assert.Equal(Engine.Services.Get<AgendaStore>().Items[^1].Title, Rows()[^1].Title);
        Assert.Equal(Tab.rows, Rows().Count);
    }

    private sealed class Downloads(string folder) : IDownloadFolder
    {
        public string Locate() => folder;
    }

    [Fact]
    public void Aggiungi_al_calendario_writes_the_saved_items_in_the_download_folder_and_says_where()
    {
        var folder = Path.Combine(DataDir, "Scaricati");
        Directory.CreateDirectory(folder);
        Engine.Application.DownloadFolder = new Downloads(folder);
        Store([Item(3, 0, 15), Item(7, 1, 10)]);
        Open();

        Obj("Canvas/App/Agenda/CalendarBtn").GetComponent<Button>()!.Click();
        var status = Obj("Canvas/App/Agenda/Status").GetComponent<Label>()!;
        // The file is written outside the frame loop, so this waits in real time for the status
        // before the file is read.
        RunUntilReal(() => status.Text.StartsWith("Calendario salvato in ", StringComparison.Ordinal));

        var path = Path.Combine(folder, "expora-agenda.ics");
        Assert.Equal("Calendario salvato in " + path, status.Text);
        var ics = File.ReadAllText(path);
        // Two markers cut the text into three pieces, hence the one taken off.
        Assert.Equal(2, ics.Split("BEGIN:VEVENT").Length - 1);
        // The line breaks on both sides make this match a whole line, not the start of a longer
        // title.
        Assert.Contains("\r\nSUMMARY:Voce 3\r\n", ics, StringComparison.Ordinal);
        Assert.Contains("Agenda - calendar written to " + path, Messages);
    }

    [Fact]
    public void A_tap_opens_the_items_page_at_the_item_and_Rimuovi_removes_it()
    {
        Store([Item(3, 0, 15), Item(7, 1, 10)]);
        Open();
        Step(0.1f);
        // Four rows show: heading, item 3, heading, item 7. Index 3 is therefore the later item
        // and index 1 the earlier one.
        var rowObjects = Tab.rowTemplateGO!.Transform.Parent!.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o != Tab.rowTemplateGO).ToList();

        rowObjects[3].Transform.Find("RemoveBtn")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(["morvello-003"], Engine.Services.Get<AgendaStore>().Items.Select(i => i.Id));
        // The second day's heading goes with its only item, so four rows become two.
        Assert.Equal(2, Rows().Count);

        rowObjects[1].GetComponent<Button>()!.Click();
        Step(0.1f, 3);
        var manager = Obj("Canvas/App").GetComponent<Expora_AppManager>()!;
        Assert.Equal(ExporaStates.Fiera, manager.State);
        var view = Obj("Canvas/Fiere/Morvello/ProgrammaWebView").GetComponent<WebView>()!;
        // The item's id is in the address twice, as a query field and as the fragment.
        Assert.Equal(Programme + "?voce=morvello-003#morvello-003", Web.Loads.Last());
        Assert.True(view.IsVisible);
    }
}
