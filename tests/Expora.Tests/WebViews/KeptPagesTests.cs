/*
 * Tests the store of web pages kept for reading offline: what gets in, what a copy contains, how
 * the store is bounded and when it is emptied. Pages enter either as a snapshot of what was seen
 * (KeepSeen) or by a background download (Fetch), and come back through Read as a data URL. Work
 * happens off the main thread and results are delivered in frames, so the tests wait for the store
 * to be idle before looking at its index or its folder. Signing out must empty the store,
 * including anything still being downloaded.
 */
using System.Text;
using Expora.Platform;
using Expora.Tests.SignIn;

namespace Expora.Tests.WebViews;

public sealed class KeptPagesTests : SignInTestBase
{
    private string KeptFolder => Path.Combine(DataDir, KeptPages.FolderName);

    /// <summary>
    /// Imitates what a web view reports of a page: JSON with its html and css. The marker
    /// identifies the page, the size pads it to test the bound, and the script is there to be
    /// stripped.
    /// </summary>
    private static string Snapshot(string marker, int size) =>
        System.Text.Json.JsonSerializer.Serialize(new { html = $"<html><body><p>{marker}</p><p>{new string('x', size)}</p><script>alert(1)</script></body></html>", css = "p { color: red; }" });

    /// <summary>
    /// Waits for the background work first and runs frames after it; the other way round, its
    /// results would not have reached the main thread yet.
    /// </summary>
    private void UntilIdle(KeptPages pages)
    {
        Assert.True(pages.WhenIdle.Wait(TimeSpan.FromSeconds(10)));
        Frames(2); // the main thread hears of it
    }

    private string CopyOf(KeptPages pages, string url)
    {
        string? page = null;
        var read = false;
        // The separate flag tells "answered with null" from "not answered yet", so a missing copy
        // fails at the null check instead of waiting on.
        pages.Read(url, p => (page, read) = (p, true));
        RunUntilReal(() => read);
        Assert.NotNull(page);
        const string Prefix = "data:text/html;charset=utf-8;base64,";
        Assert.StartsWith(Prefix, page, StringComparison.Ordinal);
        return Encoding.UTF8.GetString(Convert.FromBase64String(page[Prefix.Length..]));
    }

    [Fact]
    public void The_bound_drops_the_oldest_pages_and_a_copy_is_static_owner_only_and_dated()
    {
        // Room for two copies of about 4 KB, not three.
        var pages = KeptPages.Bounded(Engine, maxBytes: 10_000);
        foreach (var name in (string[])["one", "two", "three"])
        {
            pages.KeepSeen("http://organiser.test/fiere/" + name, Snapshot(name, 4000));
            // Waiting after each page fixes the order in which they are stored, so "one" is
            // certain to be the oldest.
            UntilIdle(pages);
        }

        Assert.False(pages.TryGet("http://organiser.test/fiere/one", out _));
        Assert.True(pages.TryGet("http://organiser.test/fiere/two", out _));
        Assert.True(pages.TryGet("http://organiser.test/fiere/three", out var at));
        Assert.InRange(at, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow);
        // One file per page, so the dropped page's file is gone from disk as well as from the
        // index.
        Assert.Equal(2, Directory.GetFiles(KeptFolder).Length);
        Assert.Contains("Kept pages: 1 oldest dropped to stay within 9 KB", Messages);

        var copy = CopyOf(pages, "http://organiser.test/fiere/three");
        Assert.Contains("<p>three</p>", copy, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", copy, StringComparison.OrdinalIgnoreCase);
        // The policy comes before anything of the page's own.
        Assert.True(copy.IndexOf("script-src 'none'", StringComparison.Ordinal) < copy.IndexOf("<p>", StringComparison.Ordinal));
        // The copy is shown from a data URL, which has no address of its own; the base element
        // lets relative links resolve against the original page.
        Assert.Contains("<base href=\"http://organiser.test/fiere/three\">", copy, StringComparison.Ordinal);
        Assert.Contains("p { color: red; }", copy, StringComparison.Ordinal);
        // The time is also written inside the copy, and must agree with the one the index gives.
        Assert.Equal(at.UtcDateTime, KeptCopy.TakenAt(Encoding.UTF8.GetBytes(copy))!.Value.UtcDateTime);
        // Unix file modes cannot be read on Windows.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(KeptFolder));
        foreach (var file in Directory.GetFiles(KeptFolder)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // A new run finds them with their dates.
        var again = KeptPages.Bounded(Engine, maxBytes: 10_000);
        UntilIdle(again);
        Assert.True(again.TryGet("http://organiser.test/fiere/three", out var found));
        Assert.Equal(at.UtcDateTime, found.UtcDateTime);
    }

    [Fact]
    public void A_page_fetched_in_the_background_is_kept_with_its_stylesheet_inlined_and_without_its_scripts()
    {
        // Serves the page, its stylesheet and a 404 for anything else, and records the requested
        // targets.
        using var organiser = new LoopbackServer(target => target switch
        {
            "/fiere/morvello/programma" => (200, """<!DOCTYPE html><html><head><link rel="stylesheet" href="/site.css"><script src="/app.js"></script></head><body><main>Programma</main><script>document.body.remove()</script></body></html>"""),
            "/site.css" => (200, "main { font-weight: bold; }"),
            _ => (404, ""),
        });
        var url = organiser.BaseUrl + "/fiere/morvello/programma";
        var pages = KeptPages.Of(Engine);
        // Null means the callback has not run yet; true or false is its verdict.
        bool? kept = null;

        pages.Fetch(url, ok => kept = ok);
        RunUntilReal(() => kept is not null);
        UntilIdle(pages);

        Assert.True(kept);
        var copy = CopyOf(pages, url);
        Assert.Contains("<main>Programma</main>", copy, StringComparison.Ordinal);
        Assert.Contains("main { font-weight: bold; }", copy, StringComparison.Ordinal);
        Assert.Contains(RemoveFooterAndHeaderJavascript.HiddenInKeptCopies, copy, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", copy, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<link", copy, StringComparison.OrdinalIgnoreCase);
        // The script is not merely cut from the copy: it is never requested.
        Assert.DoesNotContain("/app.js", organiser.Targets);
    }

    [Fact]
    public void Sign_out_removes_the_kept_pages_and_a_fetch_still_on_its_way_keeps_nothing()
    {
        // A null answer holds the request open until Release, which keeps "/slow" under way for as
        // long as the test needs.
        using var organiser = new LoopbackServer(target => target == "/slow" ? null : (200, "<main>fast</main>"));
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message());
        var pages = KeptPages.Of(Engine);
        bool? fast = null, slow = null;
        pages.Fetch(organiser.BaseUrl + "/fast", ok => fast = ok);
        pages.Fetch(organiser.BaseUrl + "/slow", ok => slow = ok);
        // Waits until the slow request has reached the server, so that it is truly in flight when
        // the user signs out.
        RunUntilReal(() => fast is not null && organiser.Targets.Contains("/slow"));
        // This returns although "/slow" is unanswered, so being idle does not include a download
        // waiting for its server.
        UntilIdle(pages);
        Assert.True(fast);
        Assert.Single(Directory.GetFiles(KeptFolder));

        s.Handler.Logout();
        // Released only after the logout, so the answer arrives at an emptied store and must
        // neither be kept nor recreate the folder.
        organiser.Release();
        RunUntilReal(() => slow is not null);
        UntilIdle(pages);

        Assert.False(slow);
        Assert.False(Directory.Exists(KeptFolder));
        Assert.False(pages.TryGet(organiser.BaseUrl + "/fast", out _));
        Assert.Contains("Kept pages removed", Messages);
    }

    [Fact]
    public void The_login_page_is_never_kept_whatever_its_query()
    {
        var s = SignInScene.Build();
        var pages = KeptPages.Of(Engine);
        var login = s.Handler.loginWebView!.urlOnStart;
        // Without a login address the checks below would prove nothing.
        Assert.False(string.IsNullOrEmpty(login));

        // The added query makes the address differ from the configured one, so comparing whole
        // URLs would let the login page in.
        pages.KeepSeen(login + "?lang=it", Snapshot("login", 10));
        UntilIdle(pages);

        Assert.False(pages.TryGet(login + "?lang=it", out _));
        // The folder comes into being only with the first kept page, so its absence shows that
        // nothing was written.
        Assert.False(Directory.Exists(KeptFolder));
    }

    [Theory]
    [InlineData(UiLanguage.Italian, 3, 12, 10, 32, "12 marzo, 10:32")]
    [InlineData(UiLanguage.English, 3, 12, 10, 32, "12 March, 10:32")]
    [InlineData(UiLanguage.Italian, 1, 1, 0, 5, "1 gennaio, 00:05")]
    public void The_strip_says_when_a_copy_was_taken_in_the_machines_time_and_the_UIs_language(string language, int month, int day, int hour, int minute, string expected)
    {
        // Built from local time and then turned into UTC, so DateText has to convert back and the
        // expected text holds in whatever time zone the tests run. The last row shows that hours
        // and minutes are padded to two digits and the day is not.
        var taken = new DateTimeOffset(new DateTime(2027, month, day, hour, minute, 0, DateTimeKind.Local)).ToUniversalTime();

        Assert.Equal(expected, KeptCopy.DateText(taken, language));
    }
}
