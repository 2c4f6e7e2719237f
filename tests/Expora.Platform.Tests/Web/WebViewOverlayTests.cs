/*
 * Checks that a shown web view receives pointer, wheel, typing and clipboard keys ahead of the UI
 * under it, with screen pixels turned into page units. ShownPage returns the view with its
 * simulated page; tests send input through ui.Pointer and read what the page recorded. The backend
 * is installed in the constructor, before a view is made.
 */
using Expora.Platform.UI;

namespace Expora.Platform.Tests.Web;

public sealed class WebViewOverlayTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly SimulatedWebBackend web = new();

    public WebViewOverlayTests() => WebViewBackends.Use(ui.Engine, web);

    public void Dispose() => ui.Dispose();

    /// <summary>A web view at the rectangle given, shown on a loaded page.</summary>
    private (WebView View, SimulatedWebBackend.Page Page) ShownPage(float x, float y, float w, float h)
    {
        var view = ui.Rect("View", x, y, w, h).AddComponent<WebView>();
        web.AddPage("http://site.test/");
        view.LoadUrl("http://site.test/");
        view.Show(false, WebViewTransitionEdge.None, 0);
        // The load and the show take effect as the engine steps, so frames run before the page is
        // handed out.
        ui.Frame();
        ui.Frame();
        return (view, SimulatedWebBackend.PageOf(view));
    }

    [Fact]
    public void A_shown_view_in_a_scaled_canvas_takes_pointer_and_text_before_the_ui_below()
    {
        // Twice the 405 x 720 canvas, so one unit is two pixels: the view at (10, 20), 200 x 300,
        // covers (20, 40), 400 x 600 on screen.
        ui.Engine.Screen.Width = 810;
        ui.Engine.Screen.Height = 1440;
        var clicks = 0;
        // Fills the whole canvas, so a tap that the view lets through is counted.
        ui.Button("Under", 0, 0, 405, 720).onClick.AddListener(() => clicks++);
        var (view, page) = ShownPage(10, 20, 200, 300);
        Assert.Equal(new Rect(20, 40, 400, 600), ((IInputSurface)view).ScreenRect);
        Assert.Equal((400, 600, 2f), page.Viewport);

        // Screen (120, 540) is 100 px right of the view's left edge and 100 px below its top.
        ui.Pointer.Tap(120, 540);
        Assert.Equal(0, clicks);
        // Page positions count down from the view's top: 40 + 600 - 540 = 100 pixels, at two
        // pixels per unit, is 50.
        Assert.Contains((WebPointerKind.Down, 50f, 50f), page.PointerEvents);
        Assert.Contains((WebPointerKind.Up, 50f, 50f), page.PointerEvents);

        ui.Pointer.Type("hé");
        ui.Pointer.Key(KeyCode.Backspace);
        Assert.Equal(["hé"], page.Texts);
        Assert.Equal(["Backspace"], page.Keys);

        // The wheel scrolls; with Ctrl it zooms only a view that allows zoom.
        void Wheel(bool control)
        {
            if (control) ui.Engine.Input.ReportKey(KeyCode.LeftControl, true);
            ui.Pointer.Wheel(new System.Numerics.Vector2(121, 540), 1);
            if (control) ui.Engine.Input.ReportKey(KeyCode.LeftControl, false);
            ui.Frame();
        }
        Wheel(control: false);
        Assert.Equal(-100f, page.Scrolled);
        Wheel(control: true);
        // Without zoom allowed, Ctrl and wheel do nothing: the scale stays 1, and the scroll
        // position checked below is still that of the first turn.
        Assert.Equal(1f, page.Scale);
        view.ZoomEnabled = true;
        Wheel(control: true);
        Assert.Equal(1.1f, page.Scale, 3);
        Assert.Equal(-100f, page.Scrolled);
        // Forbidding zoom also puts the page back to scale 1.
        view.ZoomEnabled = false;
        Assert.Equal(1f, page.Scale);

        view.Hide(false, WebViewTransitionEdge.None, 0);
        ui.Pointer.Pause();
        ui.Pointer.Tap(120, 540);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_clipboard_keys_share_the_system_clipboard_with_a_page_both_ways_but_a_password_never_copies_out()
    {
        var (_, page) = ShownPage(0, 0, 405, 720);
        ui.Pointer.Tap(100, 100);
        var clipboard = "dal sistema";
        // A local variable takes the place of the system clipboard, so the test can read and set
        // it without touching the real one.
        ui.Engine.Input.ClipboardReader = () => clipboard;
        ui.Engine.Input.ClipboardWriter = text => clipboard = text;
        void Chord(KeyCode key)
        {
            ui.Pointer.Key(KeyCode.LeftControl, key);
            ui.Frame();
        }

        Chord(KeyCode.V);
        Assert.Equal(["dal sistema"], page.Texts);

        page.Selection = "dalla pagina";
        Chord(KeyCode.C);
        Assert.Equal("dalla pagina", clipboard);
        Assert.Equal("dalla pagina", page.Selection);

        page.Selection = "tagliato";
        // Cutting copies the selection and empties it, where copying above left it as it was.
        Chord(KeyCode.X);
        Assert.Equal("tagliato", clipboard);
        Assert.Equal("", page.Selection);

        // Null means a selection that may not be read, unlike the empty string left by a cut; both
        // chords must leave the earlier text on the clipboard.
        page.Selection = null; // a password field
        Chord(KeyCode.C);
        Chord(KeyCode.X);
        Assert.Equal("tagliato", clipboard);
        // None of the chords reached the page as typing or keys.
        Assert.Equal(["dal sistema"], page.Texts);
        Assert.Empty(page.Keys);
    }
}
