using Expora.Platform.UI;

namespace Expora.Platform.Tests.Web;

public sealed class WebViewOverlayTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly SimulatedWebBackend web = new();

    public WebViewOverlayTests() => WebViewBackends.Use(ui.Engine, web);

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_shown_view_in_a_scaled_canvas_takes_pointer_and_text_before_the_ui_below()
    {
        ui.Engine.Screen.Width = 810;
        ui.Engine.Screen.Height = 1440;
        var clicks = 0;
        ui.Button("Under", 0, 0, 405, 720).onClick.AddListener(() => clicks++);
        var view = ui.Rect("View", 10, 20, 200, 300).AddComponent<WebView>();
        web.AddPage("http://site.test/");
        view.LoadUrl("http://site.test/");
        view.Show(false, WebViewTransitionEdge.None, 0);
        ui.Frame();
        ui.Frame();
        var page = SimulatedWebBackend.PageOf(view);
        Assert.Equal(new Rect(20, 40, 400, 600), ((IInputSurface)view).ScreenRect);
        Assert.Equal((400, 600, 2f), page.Viewport);

        // Screen (120, 540) is 100 px right of the view's left edge and 100 px below its top.
        ui.Pointer.Tap(120, 540);
        Assert.Equal(0, clicks);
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
        Assert.Equal(1f, page.Scale);
        view.ZoomEnabled = true;
        Wheel(control: true);
        Assert.Equal(1.1f, page.Scale, 3);
        Assert.Equal(-100f, page.Scrolled);
        view.ZoomEnabled = false;
        Assert.Equal(1f, page.Scale);

        view.Hide(false, WebViewTransitionEdge.None, 0);
        ui.Pointer.Pause();
        ui.Pointer.Tap(120, 540);
        Assert.Equal(1, clicks);
    }
}
