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
}
