using System.Diagnostics;
using SkiaSharp;

namespace Expora.Platform.Chromium.Tests;

/// <summary>A focused field's caret blinks only a while after the user's input, then stays drawn and the page sends no pictures; on real Chromium.</summary>
public sealed class PageCaretTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    private static readonly TimeSpan BlinkFor = TimeSpan.FromSeconds(3);

    // A blinking caret changes the picture about twice a second: this long without one, it is still.
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1.6);

    [Fact]
    public void The_caret_stops_blinking_after_the_input_stays_drawn_and_blinks_again_on_a_key_a_tap_or_the_keyboard_coming_back()
    {
        fixture.Site.Add("caret", """
            <html><body style="margin:0;background:#fff">
              <input id="f" autofocus style="position:absolute;left:20px;top:20px;width:200px;height:60px;font-size:40px;border:0;outline:none;background:#fff;caret-color:#000">
            </body></html>
            """);
        var blinkFor = PageCaret.BlinkFor;
        PageCaret.BlinkFor = BlinkFor;
        try
        {
            var view = NewView();
            ShowNow(view);
            Load(view, Url("caret"));
            RunUntil(() => Evaluate(view, "document.activeElement.id").Data == "f", "the field to have the focus");
            // The switch lives out of the page's sight: nothing in its world, nothing in its markup.
            Assert.Equal("undefined 0", Evaluate(view, "typeof window.__exporaCaret + ' ' + document.querySelectorAll('style').length").Data);

            WaitUntilStill(view);
            Assert.True(CaretDrawn(view), "no caret in the still picture");

            var triggers = new (string What, Action Do)[]
            {
                ("the window getting the keyboard back", () =>
                {
                    engine.Application.IsFocused = false;
                    WaitUntilStill(view);
                    // A full Chromium's page follows the window, and a page without the keyboard draws no caret.
                    if (Evaluate(view, "String(document.hasFocus())").Data == "false") Assert.False(CaretDrawn(view), "a caret drawn while the window is in the background");
                    engine.Application.IsFocused = true;
                }),
                ("a key", () => ui.Pointer.Key(KeyCode.End)),
                ("a tap into the field", () => Tap(view, "f")),
            };
            foreach (var (what, trigger) in triggers)
            {
                var before = view.LatestFrame!.Version;
                trigger();
                // The input itself is at most a picture or two; the rest are the blink's.
                RunUntil(() => view.LatestFrame!.Version >= before + 4, "the caret to blink again after " + what);
                WaitUntilStill(view);
                Assert.True(CaretDrawn(view), "no caret in the still picture after " + what);
            }
        }
        finally
        {
            PageCaret.BlinkFor = blinkFor;
        }
    }

    /// <summary>Runs frames until the page has sent no picture for <see cref="Quiet"/>: its caret has stopped blinking.</summary>
    private void WaitUntilStill(WebView view)
    {
        var version = view.LatestFrame?.Version ?? 0;
        var since = Stopwatch.StartNew();
        RunUntil(() =>
        {
            var now = view.LatestFrame?.Version ?? 0;
            if (now != version)
            {
                version = now;
                since.Restart();
            }
            return since.Elapsed > Quiet;
        }, "the pictures to stop", seconds: BlinkFor.TotalSeconds + 12);
    }

    /// <summary>Whether the newest picture shows the caret: dark pixels at the start of the empty white field.</summary>
    private static bool CaretDrawn(WebView view)
    {
        using var picture = SKBitmap.Decode(view.LatestFrame!.Encoded);
        var dark = 0;
        for (var y = 15; y < 85; y++)
            for (var x = 15; x < 40; x++)
                if (picture.GetPixel(x, y) is var c && c.Red + c.Green + c.Blue < 300) dark++;
        return dark >= 20;
    }
}
