/*
 * Checks how keyboard focus moves over a running UI and what the ring does to hover, clicks,
 * typing and an embedded page. The tests send keys and pointer events through ui.Pointer or
 * ui.Engine.Input, then read ui.Navigator for the focused control and its ring. Buttons made with
 * Named log their name in clicks, so one list shows both which buttons fired and in what order.
 * xUnit builds a new instance for each test, so the engine and the list start fresh, and Dispose
 * ends the engine afterwards.
 */
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class FocusNavigatorTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly List<string> clicks = [];

    public void Dispose() => ui.Dispose();

    private Button Named(string name, float x, float y, float w = 120, float h = 48)
    {
        var b = ui.Button(name, x, y, w, h);
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Has no listener, so a field can never add to clicks; tests that care about its edits attach
    /// their own.
    /// </summary>
    private InputField Field(string name, float x, float y)
    {
        var obj = ui.Rect(name, x, y, 300, 48);
        obj.AddComponent<Image>();
        return obj.AddComponent<InputField>();
    }

    private void ShiftTab() => ui.Pointer.Key(KeyCode.LeftShift, KeyCode.Tab);

    /// <summary>
    /// Null while nothing has the focus, which lets the walks below compare plain lists of names.
    /// </summary>
    private string? CurrentName => ui.Navigator.Current?.SceneObject.Name;

    [Fact]
    public void Tab_walks_the_visible_interactable_controls_row_by_row_left_to_right_and_Shift_Tab_walks_back()
    {
        // Made out of reading order on purpose; y is up, so the top row has the largest y.
        Named("Bottom", 10, 100);
        Named("TopRight", 200, 600);
        Named("TopLeft", 10, 602); // 2 px higher: still the same row
        Field("Testata", 10, 400);
        // From here come the controls the walk must skip, each for another reason: not
        // interactable, inactive, under a group faded to alpha 0, and placed at y 900, above the
        // panel's height of 720.
        Named("Off", 10, 300).Interactable = false;
        Named("Hidden", 10, 250).SceneObject.SetActive(false);
        var faded = ui.Rect("Faded", 0, 0, 405, 720);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        ui.Button("UnderFade", 10, 200, 100, 48, faded);
        Named("OffScreen", 10, 900);

        // Four stops and five Tabs: with no focus yet the first Tab lands on the top left, and the
        // fifth wraps round from Bottom to it.
        var forward = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            ui.Pointer.Key(KeyCode.Tab);
            forward.Add(CurrentName);
        }
        Assert.Equal(["TopLeft", "TopRight", "Testata", "Bottom", "TopLeft"], forward);

        // Starts on TopLeft, where the forward walk ended, so the first step back wraps to Bottom.
        var backward = new List<string?>();
        for (var i = 0; i < 2; i++)
        {
            ShiftTab();
            backward.Add(CurrentName);
        }
        Assert.Equal(["Bottom", "Testata"], backward);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Hover_and_the_focus_ring_never_light_two_buttons_at_once_the_latest_hand_wins()
    {
        var first = Named("First", 10, 600);
        var second = Named("Second", 10, 500);
        // A button that is both hovered and focused counts once, so a result of 2 means two
        // different buttons are lit.
        int Lit() => new[] { first, second }.Count(b => b.IsHovered || ReferenceEquals(ui.Navigator.Current, b));

        // The mouse rests on the second button, then Tab puts the ring on the first.
        ui.Engine.Input.ReportPointer(new System.Numerics.Vector2(50, 520), false);
        ui.Frame();
        Assert.True(second.IsHovered);
        // The pointer stays where it is, inside Second (x 10 to 130, y 500 to 548), yet Second
        // must lose its hover: the key is the later input.
        ui.Pointer.Key(KeyCode.Tab);
        Assert.Same(first, ui.Navigator.Current);
        Assert.False(second.IsHovered);
        Assert.Equal(1, Lit());

        // The mouse moves (still over the second): it is lit again and the ring goes.
        ui.Engine.Input.ReportPointer(new System.Numerics.Vector2(60, 521), false);
        ui.Frame();
        Assert.True(second.IsHovered);
        Assert.Null(ui.Navigator.Current);
        Assert.Equal(1, Lit());
        // With the ring gone Enter has no target, and the hovered button does not stand in for it.
        ui.Pointer.Key(KeyCode.Enter);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Enter_and_Space_click_the_focused_button_and_a_pointer_press_takes_the_ring_away()
    {
        Named("First", 10, 600);
        Named("Second", 10, 500);
        Assert.Null(ui.Navigator.Ring);

        ui.Pointer.Key(KeyCode.Tab);
        ui.Pointer.Key(KeyCode.Enter);
        ui.Pointer.Key(KeyCode.Tab);
        ui.Pointer.Key(KeyCode.Space);
        Assert.Equal(["First", "Second"], clicks);
        // The ring is the focused button's own rectangle, here Second at the default size of 120
        // by 48.
        Assert.Equal(new Rect(10, 500, 120, 48), ui.Navigator.Ring);

        ui.Pointer.Tap(300, 50); // on nothing
        Assert.Null(ui.Navigator.Current);
        ui.Pointer.Key(KeyCode.Enter);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void The_ring_on_a_field_gives_it_the_typing_and_leaving_it_ends_the_edit_without_a_click()
    {
        var field = Field("Testata", 10, 600);
        Named("Conferma", 10, 500);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        ui.Pointer.Key(KeyCode.Tab);
        // Focus from the navigator also makes the field the one that receives text, just as a tap
        // would.
        Assert.Same(field, ui.Events.Focused);
        // Characters come in through ReportText, apart from key presses. The Space key below
        // brings no text with it, so the field holds "Corriere" without a trailing space.
        ui.Engine.Input.ReportText("Corriere");
        ui.Pointer.Key(KeyCode.Space); // typed as text by the field, never a click
        Assert.Equal("Corriere", field.Text);

        // One Tab does two things: it ends the edit, raising onEndEdit once with the text, and
        // moves the ring to Conferma. The Enter afterwards shows that the button really has it.
        ui.Pointer.Key(KeyCode.Tab);
        Assert.Null(ui.Events.Focused);
        Assert.Equal(["Corriere"], ended);
        ui.Pointer.Key(KeyCode.Enter);
        Assert.Equal(["Conferma"], clicks);
    }

    [Fact]
    public void A_drawn_web_view_is_one_stop_Tab_goes_into_its_page_and_comes_out_at_the_page_end()
    {
        var web = new SimulatedWebBackend();
        // The simulated backend is in place before the view is made, so the view's scripts and
        // keys can be read back from it.
        WebViewBackends.Use(ui.Engine, web);
        Named("Header", 10, 660);
        var view = ui.Rect("Page", 0, 80, 405, 560).AddComponent<WebView>();
        Named("Footer", 10, 10);
        web.AddPage("http://site.test/");
        view.LoadUrl("http://site.test/");
        view.Show(false, WebViewTransitionEdge.None, 0);
        for (var i = 0; i < 4; i++) ui.Frame();
        var page = SimulatedWebBackend.PageOf(view);
        // The page's answers: two controls of its own.
        web.SetScriptResult(FocusNavigator.PageFocusScript(back: false, enter: true), new WebViewResult(WebViewResult.Success, "in:0:2"));
        // The numbers read as position and count: "in:0:2" is the first of two controls, "in:1:2"
        // the last. The second answer is what lets a later Tab leave the page without running a
        // script.
        web.SetScriptResult(FocusNavigator.PageFocusScript(back: false, enter: false), new WebViewResult(WebViewResult.Success, "in:1:2"));

        ui.Pointer.Key(KeyCode.Tab);
        Assert.Equal("Header", CurrentName);
        ui.Pointer.Key(KeyCode.Enter); // the ring is on the screen's control: the page hears nothing
        Assert.Equal(["Header"], clicks);
        Assert.Empty(page.Keys);

        ui.Pointer.Key(KeyCode.Tab);
        Assert.Same(view, ui.Navigator.Current);
        Assert.Contains(FocusNavigator.PageFocusScript(back: false, enter: true), web.EvaluatedScripts);
        Assert.Null(ui.Navigator.Ring); // the page draws its own focus

        ui.Pointer.Key(KeyCode.Tab); // the page moves on inside itself
        Assert.Same(view, ui.Navigator.Current);
        ui.Pointer.Key(KeyCode.Enter);
        Assert.Contains(page.Keys, k => k.Contains("Enter", StringComparison.Ordinal));

        // At the page's last control Tab leaves at once, without waiting for the page.
        var asked = web.EvaluatedScripts.Count;
        // Only the key down is sent, so the focus is checked before the key comes up. The same
        // script already ran for the Tab before, hence the Skip to what was evaluated since.
        ui.Pointer.KeyDown(KeyCode.Tab);
        Assert.Equal("Footer", CurrentName);
        Assert.DoesNotContain(FocusNavigator.PageFocusScript(back: false, enter: false), web.EvaluatedScripts.Skip(asked));
        ui.Pointer.KeyUp(KeyCode.Tab);
        // The page's focus is moved by scripts; the Tab key itself is not passed on to it.
        Assert.DoesNotContain(page.Keys, k => k.Contains("Tab", StringComparison.Ordinal));

        // A page that answers "out" (or cannot answer) gives the focus back too.
        web.SetScriptResult(FocusNavigator.PageFocusScript(back: true, enter: true), new WebViewResult(WebViewResult.Success, "out"));
        // Going back from Footer enters the view, whose page answers "out", so the same key press
        // carries on to Header instead of stopping on the view.
        ShiftTab();
        Assert.Equal("Header", CurrentName);
    }
}
