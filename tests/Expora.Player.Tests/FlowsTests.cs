/*
 * Drives the program as a child process through YAML flows, then judges each run by what it left
 * behind: the requests and tokens the organiser recorded, the preferences, the log, kept files and
 * window screenshots. Tests go through RunFlowAsync, which starts the process, collects its output
 * and fails on a bad exit, a surviving browser or a token in that output. The runs of one test
 * share a single data folder, so the order of flows matters: a later run starts from the state an
 * earlier one saved. AssertNowhere and AssertTokenOnlyProtectedInPreferences then search that
 * folder. Flows that switch the organiser off and on use the program's embedded one, so those
 * tests look at files and pictures rather than at organiser.State.
 */
using System.Diagnostics;
using System.Text;
using Expora.Organiser;
using Expora.Platform;

namespace Expora.Player.Tests;

/// <summary>
/// The journeys in flows/, each run by the program as a user runs it (headless, real Chromium)
/// against an organiser this test starts, so that the test knows the tokens it issued and can
/// look for them in everything the program wrote.
/// </summary>
public sealed class FlowsTests : IAsyncLifetime
{
    // The visitor signs in on the login page and reaches Home: the start of the flows below that go further.
    private const string SignInAsVisitor = """
        - waitFor: {webVisible: "#accedi", timeout: 20}
        - inputText: {web: "#email", text: "visitatore@expora.test"}
        - inputText: {web: "#password", text: "expora-demo"}
        - tapOn: {web: "#accedi"}
        - waitFor: {visible: "Benvenuto in Expora", timeout: 15}
        """;

    /// <summary>
    /// Passed as --data-dir to every run of a test, which is what lets a second run act as a
    /// restart. xUnit builds a new instance of the class for each test case, so no two cases, nor
    /// the two rows of the theory, share a folder.
    /// </summary>
    private readonly TempFolder dataDir = new("expora-flow");
    private OrganiserHost organiser = null!;

    /// <summary>
    /// xUnit awaits this before the test body, so the null! on the field is never seen by a test.
    /// </summary>
    public async Task InitializeAsync() =>
        organiser = await OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false });

    public async Task DisposeAsync()
    {
        await organiser.DisposeAsync();
        dataDir.Dispose();
    }

    [Fact]
    public async Task Under_an_English_locale_the_screens_and_the_organisers_pages_are_English_and_the_role_service_hears_the_same()
    {
        await RunFlowAsync("english.yaml", locale: "en_GB.UTF-8");

        Assert.Empty(organiser.State.RoleRequests);
        Assert.Contains("\"visitatore\"", PreferencesText(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_visitor_signs_in_straight_through_and_a_restart_keeps_them_signed_in()
    {
        await RunFlowAsync("visitor-signin.yaml");
        // 101 is the visitor's user id. The organiser's own record of the token is the reference
        // against which the program's files are compared.
        var token = organiser.State.TokenOf("101");
        Assert.NotNull(token);
        AssertTokenOnlyProtectedInPreferences(token);
        Assert.Empty(organiser.State.RoleRequests);

        await RunFlowAsync("restart-signed-in.yaml");
        // A new sign-in issues a different token, so an unchanged one shows that the restart used
        // the stored sign-in and did not go through the login page again.
        Assert.Equal(token, organiser.State.TokenOf("101"));
        AssertTokenOnlyProtectedInPreferences(token);
    }

    [Fact]
    public async Task A_journalist_without_a_role_gives_their_details_and_after_a_sign_out_the_next_user_picks_a_role()
    {
        await RunFlowAsync("journalist-role.yaml");

        var requests = organiser.State.RoleRequests;
        // Compares order and count as well as content: the journalist's details go before their
        // role, user 104 sends a role only, and a report sent twice would fail here.
        Assert.Equal(["add_info_giornalista:102", "update_qualifica_utente:102", "update_qualifica_utente:104"],
            requests.Select(r => r.Operation + ":" + r.Query["user_id"]));
        Assert.All(requests, r => Assert.True(r.Accepted));
        // The ampersand, the plus sign and the spaces all have a special meaning in a query
        // string, so this equality shows that the values survived encoding and decoding unchanged.
        Assert.Equal(new JournalistInfo("Corriere & Co", "+39 333 1234567"), organiser.State.JournalistInfoOf("102"));
        Assert.Equal("giornalista", organiser.State.StoredQualifica("102"));
        Assert.Equal("professionista", organiser.State.StoredQualifica("104"));
        Assert.Contains("\"professionista\"", PreferencesText(), StringComparison.Ordinal);
        // User 102 has signed out and 104 is the one signed in at the end, so the single
        // authenticationToken entry must unprotect to the token of 104, while that of 102 must not
        // be readable in any file.
        AssertNowhere(organiser.State.TokenOf("102")!);
        AssertTokenOnlyProtectedInPreferences(organiser.State.TokenOf("104")!);
        // The journalist's mobile number reached the organiser, and nothing the program keeps: not the log, not the preferences.
        AssertNowhere("1234567");
        // The signed-out journalist's e-mail is in no file of the program's own (the browser's profile keeps what was typed into the page).
        Assert.DoesNotContain("giornalista@expora.test", File.ReadAllText(Path.Combine(dataDir.Path, "logs", "expora.log")), StringComparison.Ordinal);
        Assert.DoesNotContain("giornalista@expora.test", PreferencesText(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_signed_in_visitor_goes_through_every_tab_the_fairs_list_and_both_fair_modules()
    {
        await RunFlowAsync("visitor-signin.yaml");
        // Must be read before app-tabs.yaml runs: that flow signs in again, after which TokenOf
        // returns the newer token and the old one could no longer be searched for.
        var first = organiser.State.TokenOf("101")!;

        await RunFlowAsync("app-tabs.yaml"); // ends with a sign-out and a new sign-in
        await RunFlowAsync("fairs-list.yaml");
        await RunFlowAsync("fair-modules.yaml");

        var second = organiser.State.TokenOf("101")!;
        Assert.NotEqual(first, second);
        AssertNowhere(first);
        AssertTokenOnlyProtectedInPreferences(second);
    }

    [Fact]
    public async Task A_user_who_quit_at_the_role_panel_picks_the_role_later_from_the_profile()
    {
        await RunFlowAsync("quit-at-role-panel.yaml");
        Assert.Empty(organiser.State.RoleRequests);

        await RunFlowAsync("choose-role-later.yaml");
        // The organiser's list covers both runs, so exactly one entry means the report was made in
        // the second run and not repeated.
        Assert.Equal(["update_qualifica_utente:104"], organiser.State.RoleRequests.Select(r => r.Operation + ":" + r.Query["user_id"]));
        Assert.Equal("espositore", organiser.State.StoredQualifica("104"));
        Assert.Contains("\"espositore\"", PreferencesText(), StringComparison.Ordinal);
        AssertTokenOnlyProtectedInPreferences(organiser.State.TokenOf("104")!);
    }

    [Fact]
    public async Task A_role_report_the_organiser_does_not_take_waits_and_goes_out_at_the_next_start_once()
    {
        // One role service address for both runs (a report goes only to the organiser it was made
        // for): down in the first, then passing requests on to the organiser.
        var down = true;
        using var toOrganiser = new HttpClient { BaseAddress = organiser.BaseAddress };
        // Called for each request to the role service. While down is true it answers 503 itself
        // and the organiser hears nothing; afterwards it relays the organiser's status and body.
        using var service = new LoopbackServer(target =>
        {
            // The server calls this from another thread than the test's, so the flag is read and
            // written through Volatile to make the change below visible here.
            if (Volatile.Read(ref down)) return (503, "{\"success\":false,\"error\":\"manutenzione\"}");
            // Without its leading slash the target is resolved relative to the organiser's base
            // address. The callback returns a plain value rather than a task, hence the blocking
            // calls.
            using var answer = toOrganiser.GetAsync(target.TrimStart('/')).GetAwaiter().GetResult();
            return ((int)answer.StatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        });
        var restRoute = service.BaseUrl + OrganiserHost.RolePath;
        await RunFlowAsync("role-report-kept.yaml", restRoute: restRoute);
        // The request did reach the service, so the report was refused rather than never sent.
        // EndsWith leaves open the route that comes before the operation's name.
        Assert.Contains(service.Targets, t => t.EndsWith("update_qualifica_utente?user_id=104&qualifica=visitatore", StringComparison.Ordinal));
        Assert.Empty(organiser.State.RoleRequests);
        // The unsent report has to be on disk, because the next run is a new process and has
        // nothing else to send it from.
        Assert.Contains("roleReportOutbox", PreferencesText(), StringComparison.Ordinal);

        // Flipped between the runs, when the first process has ended, so the whole second run
        // meets a working service.
        Volatile.Write(ref down, false);
        await RunFlowAsync("role-report-sent-at-start.yaml", restRoute: restRoute);
        Assert.Equal(["update_qualifica_utente:104"], organiser.State.RoleRequests.Select(r => r.Operation + ":" + r.Query["user_id"]));
        Assert.Equal("visitatore", organiser.State.StoredQualifica("104"));
        // Once delivered, the report must leave the preferences too, or it would still be waiting
        // at a later start.
        Assert.DoesNotContain("roleReportOutbox", PreferencesText(), StringComparison.Ordinal);
        AssertTokenOnlyProtectedInPreferences(organiser.State.TokenOf("104")!);
    }

    [Fact]
    public async Task A_visitor_saves_three_sessions_keeps_them_over_a_restart_gets_the_reminder_writes_the_calendar_file_and_finds_ceramica()
    {
        // The calendar file goes to the download folder of a home of the test's own.
        using var home = new TempFolder("expora-home");
        await RunFlowAsync("visitor-signin.yaml", home: home.Path);
        await RunFlowAsync("agenda-save.yaml", home: home.Path);
        using (var prefs = System.Text.Json.JsonDocument.Parse(PreferencesText()))
        {
            // The value under agenda:101 is a JSON string that itself holds a JSON array, so it
            // needs a second parse. The ids are compared in their stored order.
            using var saved = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("agenda:101").GetString()!);
            Assert.Equal(["morvello-03", "morvello-10", "morvello-20"], saved.RootElement.EnumerateArray().Select(i => i.GetProperty("id").GetString()));
        }

        await RunFlowAsync("agenda-restart.yaml", home: home.Path);
        var ics = await File.ReadAllTextAsync(home.File("Downloads", "expora-agenda.ics"));
        // The iCalendar format folds a long line by inserting CRLF and a space. Removing that pair
        // first joins the pieces, so "SUMMARY:Laboratori di" CRLF, space, " ceramica" becomes one
        // line again before the split on CRLF.
        var lines = ics.Replace("\r\n ", "", StringComparison.Ordinal).Split("\r\n");
        Assert.Equal(["SUMMARY:Laboratori di ceramica", "SUMMARY:Laboratorio di smalti", "SUMMARY:Degustazione in galleria"], lines.Where(l => l.StartsWith("SUMMARY:", StringComparison.Ordinal)));
        Assert.Contains("DTSTART;TZID=UTC+0100:20270312T150000", lines);

        await RunFlowAsync("agenda-search.yaml", home: home.Path);
        AssertTokenOnlyProtectedInPreferences(organiser.State.TokenOf("101")!);
    }

    [Fact]
    public async Task A_wrong_password_stays_on_the_login_page_and_stores_nothing()
    {
        await RunFlowAsync("wrong-password.yaml");

        Assert.Null(organiser.State.TokenOf("101"));
        // PreferencesText gives an empty string when no preferences were written, so this holds
        // both for a missing file and for one without the entry.
        Assert.DoesNotContain("authenticationToken", PreferencesText(), StringComparison.Ordinal);
        AssertNowhere("non-e-questa");
    }

    [Fact]
    public async Task A_browser_that_cannot_start_is_one_error_line_and_the_apps_notice_whose_Riprova_tries_again()
    {
        using var folder = new TempFolder("expora-no-browser");
        var browser = folder.File("chromium");
        // A script in place of the browser that writes one line to standard error and exits with
        // 1. Both the text and the code must turn up in the log line checked below.
        File.WriteAllText(browser, "#!/bin/sh\necho 'no display for you' >&2\nexit 1\n");
        // Without the execute permission the system would refuse to start the script, and the run
        // would not reach the exit code and message expected here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var flow = folder.File("no-browser.yaml");
        File.WriteAllText(flow, """
            - waitFor: {visible: "Pagina non disponibile", timeout: 30}
            - assertVisible: "Riprova"
            - tapOn: "Riprova"
            - waitFor: {log: "could not be started", timeout: 30}
            - waitFor: {visible: "Pagina non disponibile", timeout: 30}
            """);
        await RunFlowAsync(flow, arguments: ["--chromium", browser]);

        var lines = File.ReadAllLines(Path.Combine(dataDir.Path, "logs", "expora.log"));
        var errors = lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        // One error for the start of the program and one for the tap on Riprova: a third would
        // mean an extra attempt, a single one that the button did nothing.
        Assert.Equal(2, errors.Count);
        // Only the end of the line is fixed, because what the log writes before the message
        // differs from line to line.
        Assert.All(errors, e => Assert.EndsWith($"The browser ({browser}) could not be started: it exited (exit code 1); it said: no display for you", e, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sign_out_while_the_organiser_is_slow_shows_nothing_of_the_last_user_until_a_fresh_login_page_has_loaded()
    {
        using var folder = new TempFolder("expora-slow-logout");
        var picture = folder.File("after-sign-out.png");
        var flow = folder.File("slow-logout.yaml");
        // With two dollar signs a single brace is plain YAML and only double braces are filled in.
        // The sign-in steps are inserted as they stand, so they must start at column zero like the
        // list items that follow.
        File.WriteAllText(flow, $$"""
            {{SignInAsVisitor}}
            - tapOn: "Profilo"
            - tapOn: "Esci dall'account"
            - organiser: silent
            - tapOn: "Esci"
            - waitFor: {log: "Logout - End", timeout: 5}
            - wait: 1.5
            - screenshot: "{{picture}}"
            - organiser: online
            - waitFor: {webVisible: "#accedi", timeout: 20}
            """);
        // The organiser steps act on the program's own organiser, and a screenshot needs a window.
        // The picture is taken before the organiser goes back online, so a fresh login page cannot
        // yet have covered the old one.
        await RunFlowAsync(flow, embeddedOrganiser: true, window: true);

        // Where the login form's e-mail field was, at scale 1: only the screen's plain background, no letter of the address.
        var (width, _, rgba) = ScreenshotPixels.Read(picture);
        // Counts pixels whose channels average below 160, in a box 325 wide and 40 high. A light
        // (245, 247, 250) sums to 742 and passes; a grey (128, 128, 128) sums to 384, under the
        // limit of 480, and counts. A single such pixel fails the test.
        var dark = 0;
        for (var y = 265; y < 305; y++)
        {
            for (var x = 40; x < 365; x++)
            {
                var (r, g, b) = ScreenshotPixels.Pixel(rgba, width, x, y);
                if (r + g + b < 3 * 160) dark++;
            }
        }
        Assert.True(dark == 0, $"{dark} dark pixels where the last user's e-mail was drawn");
    }

    [Fact]
    public async Task A_sign_out_shows_the_login_page_again_and_a_new_sign_in_works()
    {
        await RunFlowAsync("visitor-signin.yaml");
        var first = organiser.State.TokenOf("101")!;

        await RunFlowAsync("logout-signin.yaml");

        // The flow signs in as a different user, 103, so the checks below also show that the
        // stored user id was replaced and that nothing readable of the first token remains.
        var second = organiser.State.TokenOf("103");
        Assert.NotNull(second);
        AssertNowhere(first);
        AssertTokenOnlyProtectedInPreferences(second);
        Assert.Contains("\"103\"", PreferencesText(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_journalist_signs_in_and_gives_their_details_with_the_keyboard_alone()
    {
        await RunFlowAsync("keyboard-journalist.yaml");

        // The same two requests in the same order as with the pointer; no second user follows
        // here.
        Assert.Equal(["add_info_giornalista:102", "update_qualifica_utente:102"],
            organiser.State.RoleRequests.Select(r => r.Operation + ":" + r.Query["user_id"]));
        Assert.Equal(new JournalistInfo("Corriere & Co", "+39 333 1234567"), organiser.State.JournalistInfoOf("102"));
        AssertTokenOnlyProtectedInPreferences(organiser.State.TokenOf("102")!);
    }

    [Fact]
    public async Task With_the_organiser_cut_off_the_login_screen_says_so_and_Riprova_brings_the_login_page_back()
    {
        // The flow switches the program's own organiser off and on, so it runs with that one.
        await RunFlowAsync("offline-login.yaml", embeddedOrganiser: true);
    }

    [Fact]
    public async Task With_the_network_gone_a_signed_in_visitor_keeps_the_tabs_and_the_badge_and_Riprova_brings_the_fair_page_back()
    {
        await RunFlowAsync("badge-offline.yaml", embeddedOrganiser: true);

        // The badge the screens showed is the saved JPEG in the data folder, readable by the user only.
        var badge = dataDir.File("QRCodeTexture.jpg");
        var bytes = await File.ReadAllBytesAsync(badge);
        // FF D8 is the marker every JPEG begins with, so a file of another format under this name
        // would fail.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        // An exact comparison: any right for the group or others fails, and so does a missing one
        // for the owner. Unix file modes are not available on Windows.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(badge));
    }

    [Fact]
    public async Task With_the_organiser_cut_off_each_fair_page_fetched_at_sign_in_shows_as_its_kept_copy_with_its_date()
    {
        await RunFlowAsync("pages-kept-offline.yaml", embeddedOrganiser: true);

        // Kept for the user only, like the rest of the data folder.
        var kept = Path.Combine(dataDir.Path, KeptPages.FolderName);
        var files = Directory.GetFiles(kept);
        // A lower bound, so keeping further pages does not break the test, while an empty or
        // half-filled folder does.
        Assert.True(files.Length >= 8, $"{files.Length} pages kept");
        if (OperatingSystem.IsWindows()) return;
        // The folder also needs the execute bit, without which its owner could not open the files
        // in it; the files themselves must not have it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(kept));
        foreach (var file in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task The_badge_opens_as_a_pass_with_no_network_that_a_scanner_reads_off_the_window(int scale)
    {
        // flows/badge-pass.yaml with a picture of the window as each pass opens.
        using var work = new TempFolder("expora-pass");
        var shots = new List<string>();
        var steps = new StringBuilder();
        // Copies the flow line by line and adds two steps after each wait for an opened pass. This
        // relies on that wait being a whole list item on one line at column zero; spread over
        // several lines, it would be cut in two by the inserted steps.
        foreach (var line in await File.ReadAllLinesAsync(RepoRoot.Combine("flows", "badge-pass.yaml")))
        {
            steps.AppendLine(line);
            if (!line.Contains("waitFor: {log: \"Badge pass opened", StringComparison.Ordinal)) continue;
            // The name uses the count before the picture is added, giving pass-0.png and
            // pass-1.png.
            var shot = work.File($"pass-{shots.Count}.png");
            shots.Add(shot);
            // Time for the picture to be read and drawn on a busy machine.
            steps.AppendLine("- wait: 1.5").Append("- screenshot: \"").Append(shot).AppendLine("\"");
        }
        var flow = work.File("badge-pass.yaml");
        await File.WriteAllTextAsync(flow, steps.ToString());

        await RunFlowAsync(flow, embeddedOrganiser: true, window: true, scale: scale);

        // Also guards the text match above: if the wording of the wait in the flow changed, no
        // screenshots would be taken and the loop below would pass without checking anything.
        Assert.Equal(2, shots.Count); // from the profile and from the fair
        foreach (var shot in shots)
        {
            var pixels = Expora.Platform.Imaging.PictureFile.ReadGray(shot, out var width, out var height);
            Assert.NotNull(pixels);
            // The window is 405 wide at scale 1 and 810 at scale 2, which shows that the scale
            // reached the picture itself.
            Assert.Equal(405 * scale, width);
            // Restricted to QR codes, so a pattern elsewhere on the screen cannot be taken for
            // another kind of barcode.
            var reader = new ZXing.BarcodeReaderGeneric { Options = new ZXing.Common.DecodingOptions { PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } };
            var result = reader.Decode(new ZXing.RGBLuminanceSource(pixels, width, height, ZXing.RGBLuminanceSource.BitmapFormat.Gray8));
            Assert.True(result is not null, $"no QR code found on {Path.GetFileName(shot)} ({width} x {height})");
            Assert.Equal("EXPORA:101:visitatore@expora.test", result.Text);
            // The pass is the whole window on white: the code is as large as the room left by its
            // lines and the close button allows (the finder patterns' centres lie about 60% of the
            // picture apart), and the top rows, where the app's header would be, are white.
            var room = Math.Min(width - 32 * scale, height - 270 * scale);
            Assert.InRange(result.ResultPoints.Max(p => p.X) - result.ResultPoints.Min(p => p.X), room * 0.5f, width);
            // One byte per pixel, so this slice is the top 8 rows at scale 1 and the top 16 at
            // scale 2, there 810 x 16 = 12960 pixels.
            Assert.All(pixels[..(width * 8 * scale)], p => Assert.True(p > 245, "the top of the pass is not white"));
        }
    }

    [Fact]
    public async Task Search_results_and_their_closing_leave_the_home_page_drawn_whole_in_the_window()
    {
        // New characters arrive with the answers; the screen must still be drawn, not only its labels.
        using var work = new TempFolder("expora-searchshot");
        var results = work.File("results.png");
        var closed = work.File("closed.png");
        var flow = work.File("search-shot.yaml");
        await File.WriteAllTextAsync(flow, $$"""
            {{SignInAsVisitor}}
            - tapOn: "Cerca nel programma e negli espositori"
            - typeText: "ceramica"
            - waitFor: {visible: "Laboratori di ceramica", timeout: 10}
            - wait: 0.5
            - screenshot: "{{results}}"
            - tapOn: "Chiudi"
            - waitFor: {visible: "Fiera di Morvello", timeout: 5}
            - wait: 0.5
            - screenshot: "{{closed}}"
            """);
        // Runs at the default scale of 1, on which the fixed pixel positions below depend. They
        // must be updated when the layout of the home page moves.
        await RunFlowAsync(flow, window: true);

        var (w, _, shown) = ScreenshotPixels.Read(results);
        // The results' rows are white cards on the panel; the greeting's line above stays on the page's background.
        Assert.True(ScreenshotPixels.Near(ScreenshotPixels.Pixel(shown, w, 380, 320), "#FFFFFF", 16), $"a result row is {ScreenshotPixels.Pixel(shown, w, 380, 320)}");
        Assert.True(ScreenshotPixels.Near(ScreenshotPixels.Pixel(shown, w, 12, 150), "#F5F7FA", 16), $"beside the greeting is {ScreenshotPixels.Pixel(shown, w, 12, 150)}");
        var (w2, _, home) = ScreenshotPixels.Read(closed);
        Assert.True(ScreenshotPixels.Near(ScreenshotPixels.Pixel(home, w2, 12, 600), "#F5F7FA", 16), $"the page's background is {ScreenshotPixels.Pixel(home, w2, 12, 600)}");
        // A strongly coloured spot: a page left as bare background after the search closes would
        // fail here.
        Assert.True(ScreenshotPixels.Near(ScreenshotPixels.Pixel(home, w2, 40, 300), "#C4461F", 16), $"Morvello's button is {ScreenshotPixels.Pixel(home, w2, 40, 300)}");
        Assert.True(ScreenshotPixels.Near(ScreenshotPixels.Pixel(home, w2, 40, 210), "#FFFFFF", 16), $"the search field is {ScreenshotPixels.Pixel(home, w2, 40, 210)}");
    }

    [Fact]
    public async Task The_profile_shows_a_badge_that_a_scanner_reads_off_the_screen()
    {
        using var work = new TempFolder("expora-badgeshot");
        var shot = work.File("profile.png");
        var flow = work.File("badge-shot.yaml");
        await File.WriteAllTextAsync(flow, $$"""
            {{SignInAsVisitor}}
            - tapOn: "Profilo"
            - waitFor: {visible: "Mostra questo codice all'ingresso della fiera", timeout: 10}
            - wait: 0.5
            - screenshot: "{{shot}}"
            """);
        // The code is read from the picture of the window and not from the saved badge file, so
        // the test also covers its size and drawing on the profile screen.
        await RunFlowAsync(flow, window: true);
        var pixels = Expora.Platform.Imaging.PictureFile.ReadGray(shot, out var width, out var height);
        Assert.NotNull(pixels);
        var reader = new ZXing.BarcodeReaderGeneric { Options = new ZXing.Common.DecodingOptions { PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } };
        var result = reader.Decode(new ZXing.RGBLuminanceSource(pixels, width, height, ZXing.RGBLuminanceSource.BitmapFormat.Gray8));
        Assert.True(result is not null, $"no QR code found on the {width} x {height} screenshot");
        Assert.Equal("EXPORA:101:visitatore@expora.test", result.Text);
    }

    [Fact]
    public async Task A_login_page_that_never_answers_gives_the_apps_notice_after_10_s_instead_of_an_endless_spinner()
    {
        // The organiser answers its probe but takes the login page's request and never answers it.
        using var stalled = new LoopbackServer(target => target == "/ping" ? (200, "pong") : null);
        using var folder = new TempFolder("expora-flowfile");
        var flow = folder.File("stalled-login.yaml");
        // The notice must be absent when loading starts and present after the 10 s limit is
        // logged; the 20 s timeout leaves room for a slow machine. As the probe is answered, the
        // app must not claim to be offline.
        await File.WriteAllTextAsync(flow, """
            - waitFor: {log: "Start Loading Login WV", timeout: 10}
            - assertNotVisible: "Pagina non disponibile"
            - waitFor: {log: "did not load within 10 s", timeout: 20}
            - waitFor: {visible: "Pagina non disponibile", timeout: 5}
            - assertVisible: "Riprova"
            - assertNotVisible: "Sei offline"
            """);
        await RunFlowAsync(flow, organiserUrl: stalled.BaseUrl);
    }

    /// <summary>
    /// Runs one flow to its end and returns only if the program exited with 0 within 120 s, left no
    /// browser behind and printed no token known to the test's organiser. An organiserUrl counts
    /// only when embeddedOrganiser is false, and a scale only together with window.
    /// </summary>
    private async Task RunFlowAsync(string flow, bool embeddedOrganiser = false, string? organiserUrl = null, bool window = false, string? restRoute = null, string? locale = null, int scale = 1,
        IEnumerable<string>? arguments = null, string? home = null)
    {
        // A bare name is looked up under flows. Path.Combine drops its first part when the second
        // is an absolute path, so tests can also pass a flow they wrote to a temporary folder.
        var psi = ProgramRun.StartInfo(["--flow", Path.Combine("flows", flow), "--data-dir", dataDir.Path, .. arguments ?? []]);
        if (locale is not null)
        {
            // LC_ALL and LC_MESSAGES take precedence over LANG, so a value inherited from the
            // machine running the tests would override the locale asked for.
            psi.Environment.Remove("LC_ALL");
            psi.Environment.Remove("LC_MESSAGES");
            psi.Environment["LANG"] = locale;
        }
        if (restRoute is not null) psi.Environment["EXPORA_REST_ROUTE"] = restRoute;
        if (home is not null) psi.Environment["HOME"] = home;
        if (!window) psi.ArgumentList.Add("--headless");
        else
        {
            psi.ArgumentList.Add("--scale");
            psi.ArgumentList.Add(scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (!embeddedOrganiser)
        {
            psi.ArgumentList.Add("--organiser");
            psi.ArgumentList.Add(organiserUrl ?? organiser.Origin);
        }
        var output = new StringBuilder();
        // One count for each of the two output streams, signalled when that stream ends.
        var closed = new CountdownEvent(2);
        using var process = new Process { StartInfo = psi };
        // Null data marks the end of a stream. The handlers for the two streams can run at the
        // same time on different threads, and StringBuilder is not thread-safe, hence the lock.
        void Collect(DataReceivedEventArgs e)
        {
            if (e.Data is null) closed.Signal();
            else lock (output) output.AppendLine(e.Data);
        }
        process.OutputDataReceived += (_, e) => Collect(e);
        process.ErrorDataReceived += (_, e) => Collect(e);
        process.Start();
        // Both streams must be drained while the program runs; a full pipe would block its writes
        // and look like a hang.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Not WaitForExitAsync: it also waits for the pipes to close, which a leftover child would hold open.
        var exited = await Task.Run(() => process.WaitForExit(TimeSpan.FromSeconds(120)));
        if (!exited)
        {
            // Takes the browser down with the program, so that a timed-out run does not go on
            // writing to the data folder.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        // Lets the last lines arrive after the exit. The wait is bounded because a surviving child
        // may hold a pipe open and the end would then never come.
        closed.Wait(TimeSpan.FromSeconds(2));
        // Comes before the assertions, so that leftover browsers are ended even when the run
        // itself failed.
        var leftovers = await LeftoverBrowsersAsync();
        string text;
        // Still locked, because the wait above may have run out with a handler yet to append.
        lock (output) text = output.ToString();
        var report = $"{flow} {(exited ? $"exited {process.ExitCode}" : "did not finish in 120 s")}\n{text}";
        Assert.True(exited && process.ExitCode == 0, report);
        Assert.True(leftovers.Count == 0, $"{flow}: the program left browser processes running ({string.Join(", ", leftovers)})\n{report}");
        foreach (var user in new[] { "101", "102", "103", "104" })
        {
            // Users without a token are skipped. The others must not have theirs in the program's
            // console output, which the search of the data folder does not cover.
            if (organiser.State.TokenOf(user) is { } token)
                Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Browser processes still using this test's data folder a few seconds after the program
    /// ended; they are ended here, so that one fault does not leak into the next test.
    /// </summary>
    private async Task<List<int>> LeftoverBrowsersAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        List<int> found;
        // Scans every 100 ms until nothing is found or 5 s have passed, since browser processes
        // may take a moment to end after the program. The list used below is the one from the last
        // scan.
        while ((found = ProcessesMentioning(dataDir.Path)).Count > 0 && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        foreach (var pid in found)
        {
            // A process can end between the scan and this call, and ending one tree may already
            // have ended others in the list.
            try
            {
                using var leftover = Process.GetProcessById(pid);
                leftover.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }
        }
        // Includes the processes just ended, so the caller still reports them as a failure.
        return found;
    }

    /// <summary>
    /// Finds processes by their command line in /proc, where the numeric directory names are
    /// process ids. Arguments are separated by null characters there, but a path within one
    /// argument stays whole and can be matched.
    /// </summary>
    private static List<int> ProcessesMentioning(string text)
    {
        var pids = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmdline.Contains(text, StringComparison.Ordinal)) pids.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended while being read.
            }
        }
        return pids;
    }

    private string PreferencesText()
    {
        // Searches the subfolders as well. No file gives an empty string, on which a Contains
        // check fails and a DoesNotContain check passes; more than one file fails the test, as it
        // would be unclear which counts.
        var files = Directory.GetFiles(dataDir.Path, "preferences.json", SearchOption.AllDirectories);
        return files.Length == 0 ? "" : File.ReadAllText(Assert.Single(files));
    }

    /// <summary>The token appears in no file under the data folder (the log included), only protected in the preferences.</summary>
    private void AssertTokenOnlyProtectedInPreferences(string token)
    {
        AssertNowhere(token);
        using var prefs = System.Text.Json.JsonDocument.Parse(PreferencesText());
        var stored = prefs.RootElement.GetProperty("authenticationToken").GetString();
        // The prefix marks a protected value. Unprotecting it with the same data folder must give
        // back the organiser's token, so a protected but outdated token fails too. A missing entry
        // makes GetProperty throw.
        Assert.StartsWith(CredentialStore.Prefix, stored, StringComparison.Ordinal);
        using var engine = new Engine();
        Assert.Equal(token, new CredentialStore(dataDir.Path, engine.Logger).Unprotect(stored));
    }

    private void AssertNowhere(string secret)
    {
        // Compares raw bytes in UTF-8 and UTF-16, since the browser's profile holds binary files
        // that may store text in either form.
        var patterns = new[] { Encoding.UTF8.GetBytes(secret), Encoding.Unicode.GetBytes(secret) };
        var searched = 0;
        // Setting AttributesToSkip replaces its default, which would leave out hidden files, and
        // on Linux those are the names starting with a dot. Links are not followed, so the search
        // stays inside the folder.
        foreach (var file in Directory.EnumerateFiles(dataDir.Path, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException)
            {
                continue; // sockets and the like
            }
            searched++;
            foreach (var pattern in patterns)
                Assert.False(bytes.AsSpan().IndexOf(pattern) >= 0, $"the secret was found in {Path.GetRelativePath(dataDir.Path, file)}");
        }
        // An absence proves nothing if there was nothing to search, so at least one file must have
        // been read and a log must exist.
        Assert.True(searched > 0, "the program wrote nothing under its data folder");
        Assert.NotEmpty(Directory.GetFiles(dataDir.Path, "*.log", SearchOption.AllDirectories));
    }
}
