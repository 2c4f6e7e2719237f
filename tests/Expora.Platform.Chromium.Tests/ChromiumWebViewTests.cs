/*
 * Drives WebView on a real Chromium against local pages: loading and history, clearing, messages,
 * script results, cookies, frames, language and copying. The browser answers in its own time, so a
 * test acts, waits with RunUntil for a condition, and only then asserts. What a view reports
 * gathers in the inherited events list as lines such as "finished 200" and the address; a test
 * clears the list when it wants only the next load's lines. Two tests run a TCP listener of their
 * own, so that they decide when a page's answer comes.
 */
namespace Expora.Platform.Chromium.Tests;

public sealed class ChromiumWebViewTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    [Fact]
    public void Load_reports_start_then_finish_with_the_status_and_history_goes_back()
    {
        var view = NewView();
        Load(view, Url("home"));
        // The list is compared whole, so a repeated start or finish fails as surely as a missing
        // one.
        Assert.Equal(["started " + Url("home"), "finished 200 " + Url("home")], events);
        Assert.False(view.CanGoBack);

        events.Clear();
        Load(view, Url("missing"));
        // A 404 still brings a page, so it finishes with its status and enters the history. The
        // blocked port further down brings none, and an error follows the start instead.
        Assert.Equal(["started " + Url("missing"), "finished 404 " + Url("missing")], events);
        Assert.True(view.CanGoBack);

        view.GoBack();
        // Both conditions are needed: the address alone could match while the page is still
        // loading.
        RunUntil(() => view.Url == Url("home") && !view.IsLoading, "back to home");
        Assert.False(view.CanGoBack);

        events.Clear();
        Load(view, "http://127.0.0.1:1/");
        Assert.Equal("started http://127.0.0.1:1/", events[0]);
        // Chromium refuses port 1 itself, before it connects, so nothing has to listen or time out
        // there.
        Assert.StartsWith("error -312 net::ERR_UNSAFE_PORT", events[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_cleared_page_leaves_nothing_of_its_form_neither_the_document_nor_the_picture_until_the_next_page_loads()
    {
        // A server that takes the request and answers only when asked: a slow organiser.
        using var slow = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint. The
        // browser's connection waits in the backlog until AcceptTcpClient takes it, and gets no
        // answer until the test writes one.
        slow.Start();
        var slowUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)slow.LocalEndpoint).Port}/login";
        var view = NewView();
        ShowNow(view);
        Load(view, Url("home"));
        Evaluate(view, "document.getElementById('field').value = 'ada@expora.test'");
        // A width above 1 tells a real picture from the 1 by 1 blank one that ClearPage puts in
        // its place.
        RunUntil(() => view.LatestFrame is { Width: > 1 }, "a picture of the filled-in form");
        view.Hide(false, WebViewTransitionEdge.None, 0);
        RunUntil(() => !view.IsVisible, "hidden");

        // Kept to show that clearing publishes a new picture: code that compares versions sees the
        // blank one as newer than the form.
        var before = view.LatestFrame!.Version;
        view.ClearPage();
        Assert.False(view.HasLoadedPage);
        Assert.True(view.LatestFrame is { Width: 1, Height: 1 } blank && blank.Version > before, "the picture is not a blank one");
        // An empty document gives "0|": no inputs, the separator, then no text.
        Assert.Equal("0|", Evaluate(view, "document.querySelectorAll('input').length + '|' + document.body.innerText").Data);

        // Shown while the next page is slow to come: nothing but the blank picture, the page not counted as loaded.
        view.LoadUrl(slowUrl);
        ShowNow(view);
        using var client = slow.AcceptTcpClient();
        RunUntil(() => events.Contains("started " + slowUrl), "the slow page to start");
        // The counter turns RunUntil into a plain wait: the condition first holds at its 61st
        // check, which leaves time for a wrong picture to show up.
        var steps = 0;
        RunUntil(() => ++steps > 60, "a second of the slow page");
        Assert.True(view.LatestFrame is { Width: 1, Height: 1 }, "a picture other than the blank one was shown");
        Assert.False(view.HasLoadedPage);

        var answer = "<html><body><p id='p'>fresh</p></body></html>"u8.ToArray();
        // Disposing of the stream closes the connection, as the header announces; Content-Length
        // tells the browser that the body is complete.
        using (var stream = client.GetStream())
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"));
            stream.Write(answer);
        }
        RunUntil(() => events.Contains("finished 200 " + slowUrl), "the fresh page");
        Assert.True(view.HasLoadedPage);
        Assert.Equal("fresh", Evaluate(view, "document.getElementById('p').textContent").Data);
    }

    [Fact]
    public async Task A_late_load_of_the_page_before_does_not_finish_the_next_navigation()
    {
        // A server that takes a request and answers only when told: a slow second page.
        using var pages = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        pages.Start();
        var second = $"http://127.0.0.1:{((System.Net.IPEndPoint)pages.LocalEndpoint).Port}/second";
        var view = NewView();
        ShowNow(view);
        Load(view, Url("home"));
        // The test goes below WebView to the page and its DevTools session, since an event can be
        // replayed only with the identifiers the browser really used.
        var page = (ChromiumPage)view.PageOrNull!;
        // Read before the next navigation begins. The loaderId belongs to one document, so it ties
        // the replayed event below to the home page even where the frame's id stays the same.
        var before = (await page.Session!.SendAsync("Page.getFrameTree"))!.Value.GetProperty("frameTree").GetProperty("frame");

        view.LoadUrl(second);
        using var client = pages.AcceptTcpClient();
        RunUntil(() => events.Contains("started " + second), "the second page to start");
        // The home page's load, as the browser tells it, arriving late: while the second page is on its way.
        var frame = before.GetProperty("id").GetString();
        var loader = before.GetProperty("loaderId").GetString();
        page.Read(page.Session, "Page.lifecycleEvent", System.Text.Json.JsonDocument.Parse($$"""{"frameId": "{{frame}}", "loaderId": "{{loader}}", "name": "load", "timestamp": 1}""").RootElement);
        // Unlike the lifecycle event, this one holds only a timestamp, so nothing in it says which
        // document it belongs to.
        page.Read(page.Session, "Page.loadEventFired", System.Text.Json.JsonDocument.Parse("""{"timestamp": 1}""").RootElement);
        var steps = 0;
        RunUntil(() => ++steps > 30, "half a second");
        // The list must still end at the second start; a finish caused by either replayed event
        // would be a fourth entry.
        Assert.Equal(["started " + Url("home"), "finished 200 " + Url("home"), "started " + second], events);
        Assert.True(view.IsLoading);

        Answer(client, "text/html", "<html><body><p id='p'>second</p></body></html>"u8.ToArray());
        RunUntil(() => events.Count == 4, "the second page to finish");
        Assert.Equal("finished 200 " + second, events[3]);
        Assert.Equal("second", Evaluate(view, "document.getElementById('p').textContent").Data);
    }

    /// <summary>
    /// Sends one whole HTTP response without reading the request. The length counts the body's
    /// bytes, not its characters, and the client stays open for its caller to dispose of.
    /// </summary>
    private static void Answer(System.Net.Sockets.TcpClient client, string type, byte[] body)
    {
        var stream = client.GetStream();
        stream.Write(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        stream.Write(body);
        stream.Flush();
    }

    [Fact]
    public void Messages_arrive_with_their_arguments_in_order_and_the_senders_address()
    {
        var view = NewView();
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        Load(view, Url("home"));

        // Each click is waited for before the next, so the link's message is surely at index 0 and
        // the script's at index 1.
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count == 1, "the link's message");
        Evaluate(view, "document.getElementById('send').click()");
        RunUntil(() => messages.Count == 2, "the script's message");

        Assert.Equal("login", messages[0].Path);
        // Keys and values are compared as sequences, so the order of the arguments counts and not
        // just their presence.
        Assert.Equal(["user_id", "name", "email", "token"], messages[0].Args.Keys);
        Assert.Equal(["7", "Ana Bea", "a@b.it", "t0k"], messages[0].Args.Values);
        Assert.Equal(Url("home"), messages[0].SenderUrl);
        Assert.Equal("done", messages[1].Path);
        // "b" before "a" shows that arguments keep the order they were sent in and are not sorted.
        Assert.Equal(["b", "a"], messages[1].Args.Keys);
        Assert.Equal(["3", "1"], messages[1].Args.Values);
        Assert.Equal(Url("home"), messages[1].SenderUrl);
        // Following a message link is no navigation: the view is still at the home page.
        Assert.Equal(Url("home"), view.Url);
    }

    [Fact]
    public void Scripts_give_results_and_can_hide_elements()
    {
        var view = NewView();
        Load(view, Url("home"));
        var ok = Evaluate(view, "document.getElementById('title').textContent");
        Assert.Equal(("0", "Home"), (ok.ResultCode, ok.Data));
        Assert.Equal("42", Evaluate(view, "40 + 2").Data);
        // A script that throws comes back as a result with a code other than "0" and the error's
        // text in Data, not as an exception in the caller.
        var failed = Evaluate(view, "nosuchthing.x");
        Assert.NotEqual("0", failed.ResultCode);
        Assert.Contains("nosuchthing", failed.Data, StringComparison.Ordinal);

        var hide = Evaluate(view, "var list = document.getElementsByClassName(\"uk-navbar-container\");for (const elem of list){elem.style.display = \"none\";} ");
        Assert.Equal("0", hide.ResultCode);
        // The loop's effect is read back from the computed style. As display is not inherited,
        // "none" here means the title itself was hidden and not merely something around it.
        Assert.Equal("none", Evaluate(view, "getComputedStyle(document.getElementById('title')).display").Data);
    }

    [Fact]
    public void Clearing_cookies_removes_a_cookie_the_page_set()
    {
        var view = NewView();
        Load(view, Url("cookie"));
        // Shows that the cookie was there to begin with; without this, the last assertion would
        // also pass for a page that never set one.
        Assert.Contains("sid=abc", Evaluate(view, "document.cookie").Data, StringComparison.Ordinal);
        WebView.ClearCookies();
        Load(view, Url("next"));
        Assert.DoesNotContain("sid=abc", Evaluate(view, "document.cookie").Data, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shown_animated_page_keeps_sending_frames_while_another_page_opens()
    {
        var shown = NewView();
        shown.Show(false, WebViewTransitionEdge.None, 0);
        Load(shown, Url("anim"));
        // This second page is never shown; opening it must not take the drawing away from the
        // first.
        var other = NewView();
        Load(other, Url("next"));
        RunUntil(() => shown.LatestFrame is not null, "a first frame");
        // Ten versions past this one rule out a lone last frame that was already on its way when
        // the other page opened.
        var from = shown.LatestFrame!.Version;
        RunUntil(() => shown.LatestFrame!.Version >= from + 10, "ten more frames of the animation");
    }

    [Fact]
    public void Shown_pages_send_frames()
    {
        // Shown before its first load, as the app's presenters often do.
        var view = NewView();
        view.Show(false, WebViewTransitionEdge.None, 0);
        engine.Step(0.016f);
        Load(view, Url("home"));
        Assert.Equal("finished 200 " + Url("home"), events[^1]);
        RunUntil(() => view.LatestFrame is not null, "a frame");
        var first = view.LatestFrame!;
        Assert.True(first.Encoded.Length > 100);
        Load(view, Url("next"));
        // The version tells a newer frame from the first, so the test need not compare the
        // pictures.
        RunUntil(() => view.LatestFrame!.Version > first.Version, "a newer frame");
    }

    [Fact]
    public void The_browser_speaks_the_apps_language_to_sites_and_its_failed_page_shows_no_words_of_its_own()
    {
        fixture.Site.Add("lingua", "<html><body><p>Ciao</p></body></html>");
        var view = NewView();
        Load(view, Url("lingua"));
        // Only the start is compared, because the header may go on with further languages and
        // their weights.
        Assert.StartsWith("it-IT", fixture.Site.LastAcceptLanguage, StringComparison.Ordinal);
        Assert.Equal("it-IT", Evaluate(view, "navigator.language").Data);

        // The headless shell has only English texts. A page that does not come is the one place
        // the browser would speak (its form bubbles are never drawn; the login page checks its
        // fields itself): the app's notice says it in the app's language, and the browser's page
        // left under the notice, shown for a moment and in the strip the notice leaves free, says nothing.
        var refused = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/";
        Load(view, refused);
        // A loopback port without a listener refuses at once, so this error comes without waiting
        // for a timeout.
        Assert.StartsWith("error -102 net::ERR_CONNECTION_REFUSED", events[^1], StringComparison.Ordinal);
        // The error can be reported before the browser's own page is up. Reading the text without
        // this wait could find the document from before.
        RunUntil(() => Evaluate(view, "location.href").Data.StartsWith("chrome-error:", StringComparison.Ordinal), "the browser's error page");
        Assert.Equal("", Evaluate(view, "document.body ? document.body.innerText.trim() : ''").Data);
    }

    [Fact]
    public void Copy_takes_the_focused_fields_selection_cut_removes_it_and_a_password_gives_nothing()
    {
        // One element for each case: a text field, an e-mail field, a password, plain text, and a
        // field in a frame. The srcdoc frame shares the page's origin, so the test's scripts can
        // reach into it.
        fixture.Site.Add("campi", "<html><body><input id='t' value='Corriere della Sera'><input id='e' type='email' value='nuovo@expora.test'><input id='p' type='password' value='segreto'>"
            + "<p id='testo'>Testo della pagina</p><iframe id='f' srcdoc=\"<input id='dentro' value='nel riquadro'>\"></iframe></body></html>");
        var view = NewView();
        ShowNow(view);
        Load(view, Url("campi"));
        var page = view.PageOrNull!;
        string? Copy(bool cut = false)
        {
            // The done flag, not the value, tells that the answer has come, because null is itself
            // an answer: nothing to copy.
            string? copied = "unset";
            var done = false;
            page.Copy(cut, t => { copied = t; done = true; });
            RunUntil(() => done, "the copy");
            return copied;
        }

        // Offsets 0 to 8 cover the eight letters of "Corriere", so the cut leaves " della Sera"
        // with its leading space.
        Evaluate(view, "(() => { const t = document.getElementById('t'); t.focus(); t.setSelectionRange(0, 8); })()");
        Assert.Equal("Corriere", Copy());
        Assert.Equal("Corriere", Copy(cut: true));
        // The text may come back before the field has changed, so the field is polled and not read
        // once.
        RunUntil(() => Evaluate(view, "document.getElementById('t').value").Data == " della Sera", "the cut");

        // An e-mail field has no selection offsets: the selection still reads.
        Evaluate(view, "(() => { const e = document.getElementById('e'); e.focus(); e.select(); })()");
        Assert.Equal("nuovo@expora.test", Copy(cut: true));
        RunUntil(() => Evaluate(view, "document.getElementById('e').value").Data == "", "the e-mail cut");

        Evaluate(view, "(() => { const p = document.getElementById('p'); p.focus(); p.select(); })()");
        Assert.Null(Copy());
        Assert.Null(Copy(cut: true));
        // A refused cut must not delete either, so the password is still whole.
        Assert.Equal("segreto", Evaluate(view, "document.getElementById('p').value").Data);

        // A page cannot stand in for the selection: the app reads it in its own script world.
        Evaluate(view, "(() => { document.activeElement.blur(); window.getSelection = () => ({ toString: () => 'finto' }); const r = document.createRange(); r.selectNodeContents(document.getElementById('testo')); document.getSelection().removeAllRanges(); document.getSelection().addRange(r); })()");
        // The blur leaves no field focused, so the page's own selection is what counts. Had Copy
        // called the replaced window.getSelection, it would have returned "finto".
        Assert.Equal("Testo della pagina", Copy());

        // The focus inside a frame: that frame's field answers.
        RunUntil(() => Evaluate(view, "!!document.getElementById('f').contentDocument.getElementById('dentro')").Data == "true", "the frame");
        // The outer document's active element is now the iframe, so the copy has to look inside it
        // to find the field.
        Evaluate(view, "(() => { const d = document.getElementById('f').contentDocument.getElementById('dentro'); d.focus(); d.select(); })()");
        Assert.Equal("nel riquadro", Copy());
    }
}
