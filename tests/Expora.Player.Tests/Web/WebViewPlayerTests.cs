/*
 * Exercises the player with web pages served from a loopback site, from typing and tapping to the
 * life of the browser process. Most tests write a scene and a YAML flow into the test folder and
 * run them in-process, then judge the exit code, the error text or a screenshot. The last test
 * starts real player processes instead, because it has to kill and signal them, and finds their
 * browsers through /proc. Its helpers identify a browser by the profile folder on its command
 * line, so each check depends on the data folder given to the player.
 */
using System.Diagnostics;
using Expora.Player.Web;
using Raylib_cs;

namespace Expora.Player.Tests.Web;

/// <summary>The program with web views on real Chromium: flows headless and in the window, pixels, and the browser's end.</summary>
[Collection("Window")]
public sealed class WebViewPlayerTests : LoopbackSiteTest
{
    public WebViewPlayerTests()
        : base("expora-webplayer")
    {
        // The input's handler copies its value into the echo paragraph between brackets. The flow
        // can thus check that typing raised the page's own input event, and the brackets expose
        // any stray character at either end.
        Site.Add("home", """
            <html><body style="margin:0;background:#00ff00">
              <a id="next" href="/next" style="display:block;margin:40px;padding:20px;background:#0000ff;color:#fff">next</a>
              <input id="field" style="margin:40px" oninput="document.getElementById('echo').textContent = '[' + this.value + ']'">
              <p id="echo"></p>
            </body></html>
            """);
        Site.Add("next", "<html><body style='background:#00ff00'><p id='p'>Next page</p></body></html>");
    }

    /// <summary>A canvas in red with one web view inset 50 units left and right, 100 top and bottom.</summary>
    private string Scene(bool show = true, string page = "home")
    {
        // The file name depends only on show, so a second call with another page overwrites the
        // earlier scene in the same test folder.
        var path = Folder.File(show ? "web.scene.json" : "plain.scene.json");
        // The comma belongs to the optional component, which keeps the JSON array valid with or
        // without it. Without the component the view still has preloadOnStart set, but nothing in
        // the scene shows it.
        var extra = show ? ",\n{\"type\": \"ShowWebViewOnStart\"}" : "";
        File.WriteAllText(path, $$$"""
            {
             "name": "Web",
             "objects": [
              {
               "name": "Canvas",
               "rect": {"stretch": true},
               "components": [
                {"type": "Canvas", "fields": {"referenceResolution": [405, 720], "matchWidthOrHeight": 0.5}},
                {"type": "Image", "fields": {"color": "#FF0000FF"}}
               ],
               "children": [
                {
                 "name": "Browser",
                 "rect": {"stretch": [50, 100, 50, 100]},
                 "components": [
                  {"type": "WebView", "fields": {"urlOnStart": "{{{Site.Url(page)}}}", "preloadOnStart": true}}{{{extra}}}
                 ]
                }
               ]
              }
             ]
            }
            """);
        return path;
    }

    /// <summary>
    /// Writes the flow under a fixed name, which the expected error text of the headless test
    /// repeats, and runs it on the default scene with the view shown.
    /// </summary>
    private (int Code, string Output, string Error, FrameStats Stats) Run(string flowYaml, bool headless)
    {
        var flow = Folder.File("web.flow.yaml");
        File.WriteAllText(flow, flowYaml);
        return InProcessFlowRun.Run(Scene(), flow, Folder.File("data"), headless, [new WebViewModule()]);
    }

    /// <summary>
    /// Seven steps, one per line, shared by the headless and the windowed test. The field is filled
    /// twice and the echo must hold only the second text, so inputText has to replace what was
    /// there rather than append; the accented letter checks text beyond ASCII.
    /// </summary>
    private const string LinkFlow = """
        - waitFor: {webVisible: "#next", timeout: 15}
        - inputText: {web: "#field", text: "vecchio"}
        - inputText: {web: "#field", text: "Ciao è"}
        - assertWebText: {selector: "#echo", text: "[Ciao è]"}
        - tapOn: {web: "#next"}
        - waitFor: {webVisible: "#p", timeout: 10}
        - assertWebText: {selector: "#p", text: "Next page"}
        """;

    [Fact]
    public void A_flow_types_taps_a_link_and_waits_for_the_next_page_headless()
    {
        var (code, output, error, _) = Run(LinkFlow + "\n" + """
            - assertWebText: {selector: "#p", text: "Another page"}
            """, headless: true);
        Assert.True(code == 1, output + error);
        Assert.Contains("web.flow.yaml:8: step failed: assertWebText", error, StringComparison.Ordinal);
        Assert.Contains("reads \"Next page\", not \"Another page\"", error, StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_window_the_flow_passes_and_the_page_is_drawn_in_the_views_rectangle()
    {
        var shot = Folder.File("web.png");
        // The wait before the screenshot gives the new page time to be drawn, since the flow's
        // text check can pass before its pixels are in the window.
        var (code, output, error, stats) = Run(LinkFlow + "\n" + $"""
            - wait: 0.5
            - screenshot: "{shot}"
            - wait: 0.2
            """, headless: false);
        Assert.True(code == 0, output + error);
        // The browser is launched at start-up (that launch notes the milestone), then the first page
        // opens in it and is drawn; every milestone is listed once, in the order it happened.
        var milestones = stats.Milestones.Select(m => m.What).ToList();
        // Looks up each name's place in the list and requires the places to rise. Places 0, 2, 5
        // pass and 0, 5, 2 fail. A missing name gives -1, which could still sort correctly in
        // first position, so it is ruled out separately.
        void InOrder(params string[] names)
        {
            var at = names.Select(n => milestones.IndexOf(n)).ToArray();
            Assert.True(!at.Contains(-1) && at.SequenceEqual(at.Order()), string.Join(", ", milestones));
        }
        // Two chains are checked because only the order within each is required: whether the
        // browser starts before or after the window opens is left free.
        InOrder("process started", "window open", "first frame presented", "first web page drawn");
        InOrder("browser started", "first web page opened", "first web page drawn");
        Assert.Equal(milestones.Count, milestones.Distinct().Count());
        // Sorting the times must change nothing, so they never run backwards, though equal times
        // are accepted.
        Assert.Equal(stats.Milestones.Select(m => m.Ms).Order(), stats.Milestones.Select(m => m.Ms));
        var image = Raylib.LoadImage(shot);
        // The image is native memory that the garbage collector does not free, so it is unloaded
        // even when an assertion throws.
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var (w, h) = (image.Width, image.Height);
            // The view covers x 50..355 and y 100..620 of the 405 x 720 canvas, in whatever pixels the window has.
            Color At(float x, float y) => Raylib.GetImageColor(image, (int)(x / 405f * w), (int)(y / 720f * h));
            // The tolerance of 24 per channel allows for small shifts in colour while keeping the
            // pure green page and the red canvas far apart.
            static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24;
            Assert.True(Near(At(200, 500), 0, 255, 0), $"inside the view: {At(200, 500)}");
            // This point is 10 units inside both the left and the bottom edge. Together with the
            // red points outside, it catches a page drawn too small or out of place, which the
            // middle point alone would miss.
            Assert.True(Near(At(60, 610), 0, 255, 0), $"inside the view near its corner: {At(60, 610)}");
            Assert.True(Near(At(20, 360), 255, 0, 0), $"left of the view: {At(20, 360)}");
            Assert.True(Near(At(200, 60), 255, 0, 0), $"above the view: {At(200, 60)}");
            Assert.True(Near(At(200, 680), 255, 0, 0), $"below the view: {At(200, 680)}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Stripes one CSS pixel wide: at scale 2 each is two window pixels of pure black or white when
    // the page is captured at the window's density and drawn 1:1; a page captured at one pixel per
    // CSS pixel and stretched comes out a blur of greys.
    [Fact]
    public void At_scale_2_a_page_is_as_sharp_as_the_window_s_pixels()
    {
        Site.Add("stripes", """<html><body style="margin:0;background:#fff"><div id="s" style="width:200px;height:120px;background:repeating-linear-gradient(90deg,#000 0 1px,#fff 1px 2px)"></div></body></html>""");
        var shot = Folder.File("stripes.png");
        var flow = Folder.File("stripes.flow.yaml");
        // The resize comes first, so the page is awaited and captured at the final size. 810 x
        // 1440 is the 405 x 720 canvas at scale 2, which makes one canvas unit exactly two window
        // pixels.
        File.WriteAllText(flow, $$"""
            - resize: "810x1440"
            - waitFor: {webVisible: "#s", timeout: 15}
            - wait: 1
            - screenshot: "{{shot}}"
            """);
        var (code, output, error, _) = InProcessFlowRun.Run(Scene(page: "stripes"), flow, Folder.File("data"), headless: false, [new WebViewModule(), new Devices.WindowSizeModule()], scale: 2f);
        Assert.True(code == 0, output + error);
        var image = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((810, 1440), (image.Width, image.Height));
            // The view's top-left corner is at canvas (50, 100): window pixels (100, 200); the stripes fill 400 x 240 from there.
            int sharp = 0, all = 0;
            // The samples keep clear of the stripes' borders: y stays within 200 to 440 and x
            // within 100 to 500. Every seventh row is enough because the stripes are vertical.
            // That gives 29 rows of 380 pixels, 11,020 in all.
            for (var y = 220; y < 420; y += 7)
            {
                for (var x = 110; x < 490; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    all++;
                    // Black, white and grey have equal channels, so green alone tells them apart;
                    // values from 64 to 191 count as blurred.
                    if (c.G < 64 || c.G > 191) sharp++;
                }
            }
            // More than 8,816 of the 11,020 samples must be near black or white, which leaves room
            // for some softened edges.
            Assert.True(sharp > all * 0.8, $"{sharp} of {all} pixels are black or white");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A page in a column taller than the screen (1200 units in 720), its link below the screen's
    // bottom: the flow scrolls the screen to it before tapping, as a user must.
    [Fact]
    public void A_web_tap_scrolls_the_screen_to_an_element_below_it()
    {
        Site.Add("far", """<html><body style="margin:0"><a id="far" href="/next" style="position:absolute;top:900px;left:40px;padding:20px">far</a></body></html>""");
        var scene = Folder.File("tall.scene.json");
        File.WriteAllText(scene, $$$"""
            { "objects": [ { "name": "Canvas", "rect": {"stretch": true},
                "components": [ {"type": "Canvas", "fields": {"referenceResolution": [405, 1200], "scaleMode": "Column"}}, {"type": "Image"} ],
                "children": [
                  { "name": "Top", "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 60], "position": [0, -20]},
                    "components": [ {"type": "Label", "fields": {"text": "In cima", "color": "#000000"}} ] },
                  { "name": "Browser", "rect": {"stretch": [0, 0, 0, 200]},
                    "components": [ {"type": "WebView", "fields": {"urlOnStart": "{{{Site.Url("far")}}}"}}, {"type": "ShowWebViewOnStart"} ] } ] } ] }
            """);
        var flow = Folder.File("tall.flow.yaml");
        // The label at the top is checked before and after the tap. Its disappearance shows that
        // the screen itself was scrolled, which reaching the next page would not prove.
        File.WriteAllText(flow, """
            - waitFor: {webVisible: "#far", timeout: 15}
            - assertVisible: "In cima"
            - tapOn: {web: "#far"}
            - waitFor: {webVisible: "#p", timeout: 10}
            - assertNotVisible: "In cima"
            """);
        var (code, output, error, _) = InProcessFlowRun.Run(scene, flow, Folder.File("data"), headless: true, [new WebViewModule()]);
        Assert.True(code == 0, output + error);
    }

    /// <summary>
    /// The player's assembly is expected beside the test assembly, so the processes started here
    /// run the build in the test's own output folder.
    /// </summary>
    private static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Expora.Player.dll");

    /// <summary>
    /// Output handlers run on other threads and StringBuilder is not thread-safe, so each access
    /// takes this lock. All runs of one test append to the same text.
    /// </summary>
    private readonly System.Text.StringBuilder errors = new();

    private string Errors() { lock (errors) return errors.ToString(); }

    private Process StartPlayer(string data, int frames)
    {
        // Starts the player headless as its own process, on the scene that does not show its view.
        // The caller picks the frame count: 100,000 keeps it running until it is stopped, 240 lets
        // it finish by itself.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { PlayerDll, "--headless", "--scene", Scene(show: false), "--data-dir", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Kept for the failure message: an exit code alone does not say what went wrong.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        // Both streams are read continuously, since a child blocks once a redirected pipe is full.
        // A null line only marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>Chromium processes started on this data folder's profile.</summary>
    private static List<int> BrowsersOf(string data)
    {
        // The profile path lies inside the test's data folder, so browsers started by other
        // programs or tests do not match.
        var marker = "--user-data-dir=" + Path.Combine(data, "chromium-profile");
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the numeric entries of /proc are processes. One may end between the listing and
            // the read, or refuse access, and is then skipped.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // The kernel separates the arguments in cmdline with NUL characters, which are
                // turned into spaces before the search.
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Contains(marker, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    private static void WaitFor(Func<bool> done, string what, double seconds = 30)
    {
        // The condition is tried before the time limit is looked at, so one that already holds
        // returns at once; otherwise it is tried again every 50 ms.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// A process counts as gone when its /proc entry is missing or its state is Z, as in "4242
    /// (name) Z 1". Such a zombie has ended and only waits for its parent to collect it, which may
    /// take a while in a container.
    /// </summary>
    private static bool Gone(int pid) =>
        !Directory.Exists("/proc/" + pid) || File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    [Fact]
    public void No_browser_of_the_program_outlives_it_whether_it_exits_or_is_killed()
    {
        var data = Folder.File("proc-data");

        // Killed outright: the browser ends by itself a few seconds later, with no next start to clean up.
        using (var killed = StartPlayer(data, 100_000))
        {
            WaitFor(() => BrowsersOf(data).Count > 0, "the first run's browser");
            // The process ids are noted while the player lives, so the wait below follows exactly
            // these browsers to their end.
            var browsers = BrowsersOf(data);
            // Only the player is killed, not its process tree. Killing the tree would end the
            // browser too and prove nothing about it ending by itself.
            killed.Kill();
            Assert.True(killed.WaitForExit(10_000), "the first run did not die");
            WaitFor(() => browsers.All(Gone), "the killed run's browser to end", 10);
        }

        // A clean exit takes the browser along.
        using (var next = StartPlayer(data, 240))
        {
            var ended = next.WaitForExit(60_000);
            // Here the whole tree is killed, but only to clean up after a timeout; the assertion
            // that follows fails the test in that case.
            if (!ended) next.Kill(entireProcessTree: true);
            Assert.True(ended, "the second run did not exit");
            Assert.True(next.ExitCode == 0, $"the second run exited {next.ExitCode}:\n{Errors()}");
        }
        WaitFor(() => BrowsersOf(data).Count == 0, "no browser left after a clean exit", 10);

        // SIGTERM (and Ctrl+C alike): the program quits through its own path and takes the browser with it.
        using (var terminated = StartPlayer(data, 100_000))
        {
            WaitFor(() => BrowsersOf(data).Count > 0, "the third run's browser");
            // Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the kill
            // command delivers SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", terminated.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            var ended = terminated.WaitForExit(30_000);
            if (!ended) terminated.Kill(entireProcessTree: true);
            Assert.True(ended, "SIGTERM did not end the program");
            // Exit code 0 separates an orderly quit from death by the signal, which .NET reports
            // as 128 plus the signal number, 143 for SIGTERM.
            Assert.True(terminated.ExitCode == 0, $"SIGTERM: exit {terminated.ExitCode}:\n{Errors()}");
        }
        WaitFor(() => BrowsersOf(data).Count == 0, "no browser left after SIGTERM", 10);
    }
}
