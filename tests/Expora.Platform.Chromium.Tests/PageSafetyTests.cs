/*
 * Loads pages that try to speak for another page, start other programs, open pop-ups or save
 * files, and checks that these attempts are dropped while the page's own messages and permitted
 * links still go through. The constructor puts pages on two local sites of different origin,
 * fixture.Site and fixture.Other, and some tests add more. A test loads one, acts by script or by
 * a tap, and waits with RunUntil for the warning or message that should follow. To show that
 * nothing more comes, it lets a number of frames pass with StepsDone. The last test reads /proc to
 * see which sockets the browser's processes hold, so it needs Linux.
 */
namespace Expora.Platform.Chromium.Tests;

/// <summary>What a hostile page cannot do: speak for another page, open another program, reach the browser.</summary>
public sealed class PageSafetyTests : BrowserTest
{
    /// <summary>
    /// Filled by views made through Listening. xUnit makes an instance for each test, so it starts
    /// empty.
    /// </summary>
    private readonly List<WebViewMessage> messages = [];

    public PageSafetyTests(BrowserFixture fixture) : base(fixture)
    {
        // Taken before the page itself is added, because the pages on the other site need this
        // address to claim as their sender.
        var login = fixture.Site.Url("login");
        // Tries two ways: a link, which sends from this page itself, and a direct post that names
        // the login page as its sender. The catch keeps the page running when the posting function
        // is not there.
        fixture.Other.Add("forger", $$"""
            <html><body>
              <a id="msg" href="expora://login?user_id=9&amp;token=forged">sign in</a>
              <script>try { window.__exporaPost(JSON.stringify({ kind: 'message', url: 'expora://login?user_id=9&token=forged', from: '{{login}}' })); } catch (e) {}</script>
            </body></html>
            """);
        // Each way of sending has its own user_id, so one that got through could be recognised: 4
        // is the clicked link, 5 the direct post, 7 a navigation of the top page, and 6 one of the
        // frame itself. The last waits 50 ms so that it does not cut the others short.
        fixture.Other.Add("frame-attack", $$"""
            <html><body>
              <a id="m" href="expora://login?user_id=4&amp;token=framed">m</a>
              <script>
                document.getElementById('m').click();
                try { window.__exporaPost(JSON.stringify({ kind: 'message', url: 'expora://login?user_id=5&token=framed', from: '{{login}}' })); } catch (e) {}
                try { top.location.href = 'expora://login?user_id=7&token=framed'; } catch (e) {}
                setTimeout(() => { location.href = 'expora://login?user_id=6&token=framed'; }, 50);
              </script>
            </body></html>
            """);
        // The second frame's sandbox lacks allow-same-origin, which gives it an opaque origin: it
        // is foreign to the login page although its markup is written inside that page.
        fixture.Site.Add("login", $$"""
            <html><body>
              <a id="done" href="expora://done?ok=1">done</a>
              <iframe src="{{fixture.Other.Url("frame-attack")}}"></iframe>
              <iframe sandbox="allow-scripts" srcdoc="<a id=m href='expora://login?user_id=2&amp;token=framed'>m</a><script>document.getElementById('m').click(); setTimeout(() => { location.href = 'expora://login?user_id=3&token=framed'; }, 50);</script>"></iframe>
            </body></html>
            """);
        // The button and sendAlone share one send function, so their messages differ only in the
        // id, "tap" or "script". The id names the route, not whether a user really tapped.
        fixture.Site.Add("salva", """
            <html><body style="margin:0">
              <button id="salva" style="display:block;width:200px;height:60px">Salva</button>
              <script>
                // As the fairs' pages send: a link made and followed from the button's handler.
                const send = address => { const a = document.createElement('a'); a.href = address; document.body.appendChild(a); a.click(); a.remove(); };
                document.getElementById('salva').addEventListener('click', () => send('expora://agenda?id=tap'));
                window.sendAlone = () => send('expora://agenda?id=script');
              </script>
            </body></html>
            """);
        // Each target is a block 60 pixels high, so a tap on one does not land on its neighbour.
        // The div "late" navigates 700 ms after its tap, and "sneaky" has its click stopped at the
        // window in the capture phase, before listeners further down can see it.
        fixture.Site.Add("links", """
            <html><body style="margin:0">
              <a id="mail" href="mailto:a@b.it?subject=Ciao" style="display:block;height:60px">mail</a>
              <a id="attach" href="mailto:a@b.it?attach=%2Fetc%2Fpasswd" style="display:block;height:60px">attach</a>
              <a id="ssh" href="ssh://host.test" style="display:block;height:60px">ssh</a>
              <a id="web" href="/next" style="display:block;height:60px">web</a>
              <a id="sneaky" href="mailto:c@d.it" style="display:block;height:60px">sneaky</a>
              <div id="late" onclick="setTimeout(() => { location.href = 'mailto:late@d.it'; }, 700)" style="height:60px">late</div>
              <script>
                // Keeps the click from every listener after its own, the app's link hook too.
                window.addEventListener('click', e => { if (e.target.id === 'sneaky') e.stopPropagation(); }, true);
              </script>
            </body></html>
            """);
    }

    /// <summary>
    /// Holds single quotes only, because ForgeOnTap puts it inside an onclick attribute that is
    /// written in double quotes.
    /// </summary>
    private const string Forge = "top.location.href='expora://login?user_id=9&token=forged'";
    /// <summary>
    /// Gives the frame a fixed place and size, so that a tap on the iframe element lands inside its
    /// document.
    /// </summary>
    private const string FramePlace = "position:absolute;left:0;top:0;width:300px;height:300px;border:0";

    /// <summary>A page that forges a sign-in at once, and one that forges it when tapped anywhere.</summary>
    private static string ForgeAtOnce => $"<html><body><script>setTimeout(() => {{ {Forge}; }}, 50);</script></body></html>";

    /// <summary>
    /// The div covers the whole frame, so a tap anywhere in it runs the script.
    /// </summary>
    private static string ForgeOnTap => $"<html><body style='margin:0'><div style='position:fixed;inset:0' onclick=\"{Forge}\">tap</div></body></html>";

    /// <summary>
    /// Each row names a frame and says whether it acts only when tapped. The names are also the
    /// cases of the switch in ForgeryFrame, so both must change together; a name without a case
    /// throws there.
    /// </summary>
    public static TheoryData<string, bool> Forgeries => new()
    {
        { "sandboxed frame of another origin, allowed to navigate the top", false },
        { "sandboxed frame of the login page's own origin, allowed to navigate the top", false },
        { "sandboxed srcdoc frame, allowed to navigate the top", false },
        { "data: frame, on a tap", true },
        { "frame of the same site on another port, on a tap", true },
        { "link to the top in a frame of the login page's own origin, on a tap", true },
    };

    /// <summary>
    /// Returns the iframe markup for one row. The documents are added to the sites first, so
    /// whatever address the markup holds is already served when the page loads.
    /// </summary>
    private string ForgeryFrame(string variant)
    {
        fixture.Other.Add("forge-at-once", ForgeAtOnce);
        fixture.Other.Add("forge-on-tap", ForgeOnTap);
        fixture.Site.Add("forge-at-once", ForgeAtOnce);
        fixture.Site.Add("forge-link", "<html><body style='margin:0'><a target='_top' href='expora://login?user_id=9&amp;token=forged' style='position:fixed;inset:0'>tap</a></body></html>");
        // Lets the frame's script move the top page without a tap, which a plain sandbox forbids.
        // As allow-same-origin is missing, even a document from the login page's own site gets an
        // opaque origin here.
        const string navigator = "sandbox='allow-scripts allow-top-navigation'";
        // The data: document is percent-encoded as a whole, since its single quotes would
        // otherwise end the src attribute.
        return variant switch
        {
            "sandboxed frame of another origin, allowed to navigate the top" => $"<iframe {navigator} src='{fixture.Other.Url("forge-at-once")}'></iframe>",
            "sandboxed frame of the login page's own origin, allowed to navigate the top" => $"<iframe {navigator} src='{Url("forge-at-once")}'></iframe>",
            "sandboxed srcdoc frame, allowed to navigate the top" => $"<iframe {navigator} srcdoc=\"{ForgeAtOnce.Replace("'", "&#39;", StringComparison.Ordinal)}\"></iframe>",
            "data: frame, on a tap" => $"<iframe id='f' style='{FramePlace}' src='data:text/html,{Uri.EscapeDataString(ForgeOnTap)}'></iframe>",
            "frame of the same site on another port, on a tap" => $"<iframe id='f' style='{FramePlace}' src='{fixture.Other.Url("forge-on-tap")}'></iframe>",
            "link to the top in a frame of the login page's own origin, on a tap" => $"<iframe id='f' style='{FramePlace}' src='{Url("forge-link")}'></iframe>",
            _ => throw new ArgumentOutOfRangeException(nameof(variant)),
        };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_frame_inside_the_login_page_cannot_send_its_message_and_the_page_itself_still_can(string variant, bool tap)
    {
        // The row's index gives each variant an address of its own, forgery-0 to forgery-5.
        var page = "forgery-" + Forgeries.ToList().FindIndex(row => (string)row[0] == variant);
        fixture.Site.Add(page, $"<html><body style='margin:0'>{ForgeryFrame(variant)}</body></html>");
        var view = Listening();
        ShowNow(view);
        Load(view, Url(page));
        // The other rows act by a timer 50 ms after their script runs and need no tap.
        if (tap)
        {
            // The frame's document has drawn and taken its listeners before the tap.
            RunUntil(() => StepsDone(60), "the frame to settle");
            Tap(view, "f");
        }
        static bool Dropped(string w) => w.Contains("dropped a page message (expora://login)", StringComparison.Ordinal);
        // Waits for either outcome, so a message that got through ends the wait at once and fails
        // below with its sender named, not as a timeout.
        RunUntil(() => Warnings().Any(Dropped) || messages.Count > 0, "the forged message to be dropped");
        RunUntil(() => StepsDone(40), "any further message");
        Assert.True(messages.Count == 0, "the frame signed someone in: " + string.Join(", ", messages.Select(m => m.Path + " from " + m.SenderUrl)));
        // Exactly one: the attempt has to be reported, and reported only once.
        Assert.True(Warnings().Count(Dropped) == 1, string.Join(" | ", Warnings()));

        // The page's own script still speaks for it.
        Evaluate(view, "setTimeout(() => { location.href = 'expora://done?ok=1'; }, 0)");
        RunUntil(() => messages.Count > 0, "the page's own message");
        Assert.Equal(("done", Url(page)), (messages[0].Path, messages[0].SenderUrl));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("forged", StringComparison.Ordinal));
    }

    private WebView Listening()
    {
        var view = NewView();
        // Subscribed before the caller loads anything, so messages sent while the page is still
        // loading are caught too.
        view.OnMessageReceived += (_, m) => messages.Add(m);
        return view;
    }

    [Fact]
    public void A_page_of_another_origin_is_the_sender_whatever_it_claims()
    {
        var view = Listening();
        Load(view, fixture.Other.Url("forger"));
        // The page's world has no such function, so the direct post in its script failed and only
        // the link can send.
        Assert.Equal("undefined", Evaluate(view, "typeof window.__exporaPost").Data);
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count > 0, "the page's own message");
        // Ends at a second message or after 30 frames, whichever comes first; Assert.Single passes
        // only in the latter case.
        RunUntil(() => messages.Count > 1 || StepsDone(30), "any further message");
        var only = Assert.Single(messages);
        Assert.Equal(fixture.Other.Url("forger"), only.SenderUrl);
    }

    [Fact]
    public void Messages_from_frames_of_another_origin_in_the_login_page_are_dropped()
    {
        var view = Listening();
        Load(view, Url("login"));
        // The other-origin frame's link and its own navigation; the sandboxed frame's, in a process of its own like a frame of another site.
        bool Dropped(string from) => Warnings().Any(w => w.Contains("dropped a page message (expora://login) from " + from, StringComparison.Ordinal));
        // The sandboxed frame's process starts only now, which under load takes long.
        RunUntil(() => Dropped("a sub-frame of another origin (" + fixture.Other.Root.TrimEnd('/')) && Dropped("a frame of another site"), "the dropped messages", seconds: 60);
        // Clicked after the frames' attempts were dropped, to show that dropping them did not shut
        // out the login page itself.
        Evaluate(view, "document.getElementById('done').click()");
        RunUntil(() => messages.Count > 0, "the login page's own message", seconds: 60);
        RunUntil(() => StepsDone(30), "a little longer");

        // Covers every frame at once: any sign-in that got through would be a second entry.
        var only = Assert.Single(messages);
        Assert.Equal(("done", Url("login")), (only.Path, only.SenderUrl));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("framed", StringComparison.Ordinal));
    }

    [Fact]
    public void Links_to_other_programs_go_through_the_apps_rules_and_the_browser_opens_nothing()
    {
        // Keeps the addresses it is given, so the test can see what the app's rules let through.
        var opener = new RecordingUrlOpener();
        engine.Application.UrlOpener = opener;
        var view = NewView();
        Load(view, Url("links"));
        ShowNow(view);

        // Without a tap: dropped, whichever way the page tries.
        Evaluate(view, "location.href = 'mailto:x@y.it?attach=%2Fetc%2Fpasswd'");
        Evaluate(view, "document.getElementById('ssh').click()");
        // One warning for each of the two attempts, by navigation and by a scripted click; the
        // schemes are told apart below.
        RunUntil(() => Warnings().Count(w => w.Contains("that no one tapped", StringComparison.Ordinal)) >= 2, "the untapped navigations to be dropped");
        Assert.Contains(Warnings(), w => w.Contains("dropped a navigation to mailto: that no one tapped", StringComparison.Ordinal));
        Assert.Contains(Warnings(), w => w.Contains("dropped a navigation to ssh: that no one tapped", StringComparison.Ordinal));

        // A tap that is not on the link: the script's navigation soon after it is still no one's tap.
        Tap(view, "late");
        // Waits for a third warning, or for a wrong opening, which then fails at the next
        // assertion and not as a timeout.
        RunUntil(() => Warnings().Count(w => w.Contains("that no one tapped", StringComparison.Ordinal)) >= 3 || opener.Opened.Count > 0, "the late navigation to be dropped");
        Assert.Empty(opener.Opened);

        // Tapped: the app's rules decide.
        Tap(view, "mail");
        RunUntil(() => opener.Opened.Count == 1, "the mail link");
        // This tap is as real as the one on the mail link, so the attach parameter alone gets it
        // refused.
        Tap(view, "attach");
        RunUntil(() => Warnings().Any(w => w.Contains("did not open a mailto: link that names a file to attach", StringComparison.Ordinal)), "the attachment refused");
        Tap(view, "ssh");
        // Being tapped only brings a link as far as the app's rules, and those turn this scheme
        // down.
        RunUntil(() => log.Entries.Any(e => e.Message.StartsWith("Not opening 'ssh://host.test'", StringComparison.Ordinal)), "the scheme refused");
        // A link the hook never sees: the browser's navigation goes the same way, and the browser opens nothing.
        Tap(view, "sneaky");
        RunUntil(() => opener.Opened.Count == 2, "the link the hook did not see");

        // Web links still open externally when asked, and the page stays.
        view.OpenLinksInExternalBrowser = true;
        Tap(view, "web");
        RunUntil(() => opener.Opened.Count == 3, "the external web link");
        // The whole list in order: the untapped, attaching and ssh links left no entry, and the
        // web link's "/next" arrives as a full address.
        Assert.Equal(["mailto:a@b.it?subject=Ciao", "mailto:c@d.it", Url("next")], opener.Opened);
        Assert.Equal(Url("links"), Evaluate(view, "location.href").Data);
        // A file here would mean that the browser passed an address to the system by itself, past
        // the app's rules.
        Assert.False(File.Exists(fixture.HandlerLog), "the browser handed something to the system: " + (File.Exists(fixture.HandlerLog) ? File.ReadAllText(fixture.HandlerLog) : ""));
    }

    [Fact]
    public void A_pop_up_opened_on_a_tap_cannot_sign_in_through_its_opener()
    {
        // Moves the page that opened it and not itself, so the sign-in would seem to come from the
        // opener.
        fixture.Site.Add("forge-opener", "<html><body><script>opener.location.href = 'expora://login?user_id=9&token=forged';</script></body></html>");
        // The button calls window.open straight from its click handler, so the pop-up comes with
        // the user's activation, the case in which browsers normally allow one.
        fixture.Site.Add("opens", """
            <html><body style="margin:0">
              <button id="open" style="display:block;width:200px;height:60px" onclick="window.open('/forge-opener', 'w')">open</button>
            </body></html>
            """);
        var view = Listening();
        ShowNow(view);
        Load(view, Url("opens"));
        Tap(view, "open");
        RunUntil(() => Warnings().Any(w => w.Contains("refused a pop-up", StringComparison.Ordinal)), "the pop-up to be refused");
        RunUntil(() => !OpenPages().Any(u => u.Contains("forge-opener", StringComparison.Ordinal)), "the pop-up to close");
        // The pop-up's script may have run before it was closed, so a message from it is given 60
        // frames to arrive.
        RunUntil(() => StepsDone(60), "any message from it");
        Assert.True(messages.Count == 0, "the pop-up signed someone in: " + string.Join(", ", messages.Select(m => m.SenderUrl)));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("forged", StringComparison.Ordinal));
    }

    [Fact]
    public void Pop_ups_and_downloads_are_refused_tapped_or_not()
    {
        // The process id sets the name apart from a file left by another run, so the search at the
        // end looks for this download only.
        var file = "expora-download-" + Environment.ProcessId + ".txt";
        // The loop opens 40 pop-ups without a tap, and the button and the link add one each when
        // tapped, which makes the 42 warnings awaited below. The download is started by script as
        // well.
        fixture.Site.Add("popups", $$"""
            <html><body style="margin:0">
              <button id="open" style="display:block;width:200px;height:60px" onclick="window.open('/next', '_blank')">open</button>
              <a id="blank" href="/next" target="_blank" style="display:block;height:60px">blank</a>
              <script>
                for (let i = 0; i < 40; i++) window.open('/next?' + i);
                const a = document.createElement('a');
                a.href = '/next';
                a.download = '{{file}}';
                document.body.appendChild(a);
                a.click();
              </script>
            </body></html>
            """);
        var view = NewView();
        ShowNow(view);
        Load(view, Url("popups"));
        Tap(view, "open");
        Tap(view, "blank");
        RunUntil(() => Warnings().Count(w => w.Contains("refused a pop-up", StringComparison.Ordinal)) >= 42, "the pop-ups to be refused");
        RunUntil(() => Warnings().Any(w => w.Contains("refused a download", StringComparison.Ordinal)), "the download to be refused");
        // Pages of earlier tests may still be closing; none is a pop-up of this one.
        RunUntil(() => !OpenPages().Any(u => u.StartsWith(Url("next"), StringComparison.Ordinal)), "the pop-ups to close");
        // Closing the pop-ups must leave the page that opened them in place.
        Assert.Contains(Url("popups"), OpenPages());
        // Only the warnings of the two tapped pop-ups lack the words "no one tapped". The site's
        // root loses its trailing slash because the warning gives the origin without one.
        Assert.Equal(2, Warnings().Count(w => w.Contains("refused a pop-up (" + fixture.Site.Root.TrimEnd('/') + ")", StringComparison.Ordinal) && !w.Contains("no one tapped", StringComparison.Ordinal)));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The pattern ends in a star because an unfinished download can carry a further suffix.
        // Missing folders are filtered out first, as EnumerateFiles throws on them.
        Assert.Empty(new[] { Path.Combine(home, "Downloads"), fixture.DataFolder, Environment.CurrentDirectory }
            .Where(Directory.Exists).SelectMany(d => Directory.EnumerateFiles(d, file + "*", SearchOption.AllDirectories)));
    }

    // The engine is this thread's: the browser is waited for here rather than awaited elsewhere.
    private static string[] OpenPages()
    {
        // The browser must already be running when this is called; the delegate throws so that a
        // need to set one up shows as a failure.
        var browser = ChromiumBrowser.GetAsync(() => throw new InvalidOperationException("the browser runs")).GetAwaiter().GetResult();
        return [.. browser.PagesAsync().GetAwaiter().GetResult().Where(p => !p.IsClosed).Select(p => p.Url)];
    }

    [Fact]
    public void A_message_is_tapped_only_when_the_users_own_tap_sent_it()
    {
        var view = Listening();
        Load(view, Url("salva"));
        ShowNow(view);

        // The page's script alone, also by a click it makes on the button.
        Evaluate(view, "sendAlone()");
        // Runs the same handler as a tap does, so its message has the id "tap" and still must not
        // count as tapped.
        Evaluate(view, "document.getElementById('salva').click()");
        RunUntil(() => messages.Count == 2, "the script's messages");
        Tap(view, "salva");
        RunUntil(() => messages.Count == 3, "the tapped message");
        // Right after the tap, the user's activation still fresh: the script alone is still not a tap.
        Evaluate(view, "sendAlone()");
        // The timer puts sendAlone off until the click has run, so "tap" comes before "script" in
        // the list below.
        Evaluate(view, "setTimeout(sendAlone, 0); document.getElementById('salva').click()");
        RunUntil(() => messages.Count == 6, "the script's messages after the tap");

        // Two messages by script, one by the real tap, then three more by script: only the third
        // is tapped, whatever its id says.
        Assert.Equal([("script", false), ("tap", false), ("tap", true), ("script", false), ("tap", false), ("script", false)],
            messages.Select(m => (m.Args["id"], m.Tapped)));
        Assert.All(messages, m => Assert.Equal(Url("salva"), m.SenderUrl));
    }

    /// <summary>
    /// Calls counted since StepsDone last answered true. It is shared by all waits in a test, so a
    /// wait has to run to its end for the next to start from zero.
    /// </summary>
    private int steps;

    /// <summary>True once <paramref name="count"/> more frames have run since the last time it answered true.</summary>
    private bool StepsDone(int count)
    {
        // With a count of 30, the first 29 calls answer false, and the 30th sets the counter back
        // and answers true.
        if (++steps < count) return false;
        steps = 0;
        return true;
    }

    /// <summary>The browser's process and every process under it.</summary>
    private static List<int> BrowserTree()
    {
        var root = ChromiumBrowser.ProcessId;
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds entries that are no processes, such as /proc/net; only numeric
            // names are process ids.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can end between the listing and the read, which gives an IOException; it
            // is then simply left out.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The second field is the program's name in round brackets and may itself hold
                // spaces or brackets, so the split starts after the last closing one. For "812
                // (chrome) S 640 1" the rest is "S 640 1", and fields[1] is the parent, 640.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        var tree = new List<int> { root };
        // The list grows while it is walked: children added at the end get their own turn later,
        // so one pass reaches descendants at every depth.
        for (var i = 0; i < tree.Count; i++) tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    /// <summary>
    /// Returns the inodes of the sockets these processes hold open. A process that has ended, or
    /// whose descriptors may not be read, adds nothing more.
    /// </summary>
    private static HashSet<string> SocketsOf(IEnumerable<int> pids)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pid in pids)
        {
            try
            {
                // A socket's link reads like "socket:[48213]". Dropping the first eight characters
                // and the last leaves "48213", the form the inode has in the /proc/net tables, so
                // the two sets can be compared as text.
                foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
                    if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return inodes;
    }

    /// <summary>Inodes of listening TCP sockets (state 0A) on this machine.</summary>
    private static HashSet<string> ListeningTcpSockets()
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            // The tcp6 table can be missing where the kernel runs without IPv6.
            if (!File.Exists(table)) continue;
            // The first line holds the column headings.
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Counted from zero, column 3 is the state and column 9 the inode; the length
                // check passes over lines too short to have one.
                if (fields.Length > 9 && fields[3] == "0A") inodes.Add(fields[9]);
            }
        }
        return inodes;
    }

    [Fact]
    public void The_browser_listens_on_no_tcp_port()
    {
        var view = NewView();
        Load(view, Url("home"));
        var tree = BrowserTree();
        // The first entry is the browser's own process id. Zero would mean there is no process to
        // look at, and the checks below would prove nothing.
        Assert.NotEqual(0, tree[0]);
        var listening = ListeningTcpSockets();
        Assert.NotEmpty(listening); // the test site itself listens, so the table is being read
        // Only sockets in both sets count, so listeners of other processes, the test site's among
        // them, drop out.
        var open = SocketsOf(tree).Intersect(listening).ToList();
        Assert.True(open.Count == 0, $"the browser listens on {open.Count} TCP socket(s)");
        // Arguments in cmdline are parted by NUL characters, so the text is searched as a whole.
        Assert.DoesNotContain("--remote-debugging-port", File.ReadAllText($"/proc/{tree[0]}/cmdline"), StringComparison.Ordinal);
    }
}
