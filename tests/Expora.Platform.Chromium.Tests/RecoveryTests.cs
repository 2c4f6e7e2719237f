using System.Diagnostics;

namespace Expora.Platform.Chromium.Tests;

/// <summary>A page whose renderer crashes, or whose browser dies, comes back by itself.</summary>
public sealed class RecoveryTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    /// <summary>Processes of this run's browser whose command line has <paramref name="marker"/>.</summary>
    private List<int> BrowserProcesses(string marker)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains(fixture.DataFolder, StringComparison.Ordinal) && cmd.Contains(marker, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException) { }
        }
        return found;
    }

    private static void Kill(IEnumerable<int> pids)
    {
        foreach (var pid in pids)
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
            }
            catch (ArgumentException) { }
        }
    }

    private List<string> Errors(int from) => log.EntriesFrom(from).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>The page is back: loaded again, drawing new frames, and its sign-in link still sends the message.</summary>
    private void AssertBack(WebView view, List<WebViewMessage> messages, int eventsBefore)
    {
        RunUntil(() => events.Skip(eventsBefore).Contains("finished 200 " + Url("home")), "the page to load again");
        var frame = view.LatestFrame?.Version ?? 0;
        RunUntil(() => view.LatestFrame is { } f && f.Version > frame, "a new picture");
        var count = messages.Count;
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count > count, "the sign-in message");
        Assert.Equal((Url("home"), "t0k"), (messages[^1].SenderUrl, messages[^1].Args["token"]));
    }

    [Fact]
    public void A_shown_page_comes_back_after_its_renderer_crashes_and_after_the_browser_dies_with_one_line_each()
    {
        var messages = new List<WebViewMessage>();
        var view = NewView();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        ShowNow(view);
        Load(view, Url("home"));
        RunUntil(() => view.LatestFrame is not null, "a first picture");

        var lines = log.Count;
        var before = events.Count;
        var renderers = BrowserProcesses("--type=renderer");
        Assert.NotEmpty(renderers);
        Kill(renderers);
        AssertBack(view, messages, before);
        Assert.Equal([$"[WebView] a page's renderer crashed; {Url("home")} reloads"], Errors(lines));
        Assert.DoesNotContain(events.Skip(before), e => e.StartsWith("error", StringComparison.Ordinal));

        // A hidden view with a page of its own: it reloads only once it is shown again.
        var hidden = NewView();
        Load(hidden, Url("next"));
        lines = log.Count;
        before = events.Count;
        var browser = ChromiumBrowser.ProcessId;
        Kill([browser]);
        AssertBack(view, messages, before);
        Assert.Equal(["[WebView] the browser crashed or was killed; it starts again and shown pages reload"], Errors(lines));
        Assert.NotEqual(browser, ChromiumBrowser.ProcessId);
        Assert.DoesNotContain(events.Skip(before), e => e.StartsWith("error", StringComparison.Ordinal) || e.EndsWith(Url("next"), StringComparison.Ordinal));

        ShowNow(hidden);
        RunUntil(() => events.Skip(before).Contains("finished 200 " + Url("next")), "the hidden page to reload once shown");
    }
}
