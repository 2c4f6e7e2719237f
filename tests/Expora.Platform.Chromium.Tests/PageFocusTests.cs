namespace Expora.Platform.Chromium.Tests;

/// <summary>The keyboard focus inside a page drawn in the app's window, on real Chromium.</summary>
public sealed class PageFocusTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    private string Focus(WebView view) =>
        Evaluate(view, "document.hasFocus() + ':' + document.activeElement.id + ':' + document.activeElement.matches(':focus-visible')").Data;

    [Fact]
    public void Tab_into_a_page_gives_its_control_a_focus_the_page_shows()
    {
        var view = NewView();
        Load(view, Url("home"));
        ShowNow(view);
        RunUntil(() => Evaluate(view, "document.readyState").Data == "complete", "the page");

        // The first stop is the page, and the page's first control (a link) gets a ring the page draws.
        ui.Pointer.Key(KeyCode.Tab);
        RunUntil(() => Focus(view) == "true:next:true", "the link's focus (" + Focus(view) + ")");

        // On through its controls to the field, which counts as focused too, so it draws its caret.
        for (var i = 0; i < 3 && !Focus(view).Contains(":field:", StringComparison.Ordinal); i++)
        {
            var before = Focus(view);
            ui.Pointer.Key(KeyCode.Tab);
            RunUntil(() => Focus(view) != before, "the next control");
        }
        Assert.Equal("true:field:true", Focus(view));

        // After a click into the page, a Tab that brings the focus round to the link shows its ring all the same.
        Tap(view, "field");
        for (var i = 0; i < 6 && !Focus(view).Contains(":next:", StringComparison.Ordinal); i++)
        {
            var before = Focus(view);
            ui.Pointer.Key(KeyCode.Tab);
            RunUntil(() => Focus(view) != before, "the next control");
        }
        Assert.Equal("true:next:true", Focus(view));
    }

    [Fact]
    public void A_page_counts_as_focused_only_while_the_window_has_the_keyboard() => OnFullChromium(() =>
    {
        // A full Chromium's pages follow the window; the headless shell holds every page focused
        // whatever it is told (nothing but a minimised window, which stops drawing, takes it away).
        var view = NewView();
        Load(view, Url("home"));
        ShowNow(view);
        Assert.Equal("true", Evaluate(view, "String(document.hasFocus())").Data);

        engine.Application.IsFocused = false;
        RunUntil(() => Evaluate(view, "String(document.hasFocus())").Data == "false", "the page to lose the focus with the window");
        // A page made while the window is in the background starts so.
        var later = NewView();
        Load(later, Url("next"));
        Assert.Equal("false", Evaluate(later, "String(document.hasFocus())").Data);

        engine.Application.IsFocused = true;
        RunUntil(() => Evaluate(view, "String(document.hasFocus())").Data == "true", "the focus back with the window");
    });
}
