/*
 * Tests which object gets a pointer press when several overlap, and when a press becomes a click.
 * Each test lays out buttons, panels or surfaces in a chosen order, because what is made later
 * among siblings lies above. It then taps through ui.Pointer and compares clicks, where Counted
 * buttons log their names in order. Taps that follow quickly at one spot may count as a double
 * click, so tests call Pause where a second tap must stand alone.
 */
using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly List<string> clicks = [];

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Logs a name for each completed click, not for each press. Without a parent the button goes
    /// wherever ui.Button puts it by default.
    /// </summary>
    private Button Counted(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var b = ui.Button(name, x, y, w, h, parent);
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void Topmost_button_wins_and_only_a_down_and_up_on_it_clicks()
    {
        Counted("Below", 0, 0, 200, 200);
        Counted("Above", 50, 50, 100, 100);
        // Above spans 50 to 150 both ways, so (100, 100) lies in both buttons and (10, 10) only in
        // Below.
        ui.Pointer.Tap(100, 100);
        ui.Pointer.Tap(10, 10);
        Assert.Equal(["Above", "Below"], clicks);

        // Down on one, up elsewhere: no click.
        ui.Pointer.Down(new Vector2(100, 100));
        ui.Pointer.Up(new Vector2(300, 600));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_press_and_release_reported_within_one_frame_still_click()
    {
        Counted("Quick", 0, 0, 200, 200);
        // Reports the press without running a frame, so press and release are first seen together.
        // Looking only at the final button state would miss the click.
        ui.Engine.Input.ReportPointer(new Vector2(100, 100), true);
        ui.Pointer.Up(new Vector2(100, 100));
        Assert.Equal(["Quick"], clicks);
    }

    [Fact]
    public void The_button_under_the_mouse_shows_its_hover_tint_until_the_mouse_leaves()
    {
        var below = Counted("Below", 0, 0, 200, 200);
        var above = Counted("Above", 50, 50, 100, 100);
        void MoveTo(float x, float y)
        {
            // An Up with no button held only moves the mouse.
            ui.Pointer.Up(new Vector2(x, y));
        }
        MoveTo(100, 100);
        Assert.Equal((above.HighlightedColor, below.NormalColor), (above.CurrentTint, below.CurrentTint));
        MoveTo(10, 10);
        // Hover goes to the topmost button alone: at (100, 100) Below was under the mouse too but
        // kept its normal tint.
        Assert.Equal((above.NormalColor, below.HighlightedColor), (above.CurrentTint, below.CurrentTint));
        below.Interactable = false;
        // The mouse is still over Below; the disabled tint goes before the hover tint.
        Assert.Equal(below.DisabledColor, below.CurrentTint);
        MoveTo(300, 600);
        Assert.False(below.IsHovered || above.IsHovered);
    }

    [Fact]
    public void Later_canvas_lies_above_earlier_one()
    {
        Counted("First", 0, 0, 200, 200);
        var second = new SceneObject("Canvas2", rect: true);
        second.AddComponent<Canvas>();
        Counted("Second", 0, 0, 200, 200, second);
        ui.Pointer.Tap(100, 100);
        Assert.Equal(["Second"], clicks);
    }

    /// <summary>
    /// Each name must match a case of the switch below. An unmatched one would leave Top working,
    /// and its click would fail the test.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "not interactable", "inactive", "group not interactable", "disabled component" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Blocked_button_gets_nothing_and_hides_what_is_below(string blocker)
    {
        Counted("Below", 0, 0, 200, 200);
        var top = Counted("Top", 50, 50, 100, 100);
        switch (blocker)
        {
            case "not interactable": top.Interactable = false; break;
            case "inactive": top.SceneObject.SetActive(false); break;
            case "group not interactable": top.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "disabled component": top.Enabled = false; break;
        }
        ui.Pointer.Tap(100, 100);
        // An inactive button is not there at all; the others still cover the one below.
        Assert.Equal(blocker is "inactive" ? ["Below"] : [], clicks);
    }

    [Fact]
    public void Group_that_does_not_block_lets_the_pointer_through()
    {
        Counted("Below", 0, 0, 200, 200);
        var panel = ui.Rect("Panel", 0, 0, 405, 720);
        // Applies to everything inside the panel: InPanel is topmost at (100, 100) but is passed
        // over. A group that is merely not interactable still covers what lies below, as the
        // blocker cases show.
        panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Counted("InPanel", 50, 50, 100, 100, panel);
        ui.Pointer.Tap(100, 100);
        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void Pressed_tint_while_held_then_normal_and_disabled()
    {
        var b = ui.Button("B", 0, 0, 100, 100);
        ui.Pointer.Down(new Vector2(50, 50));
        Assert.Equal(b.PressedColor, b.CurrentTint);
        ui.Pointer.Up(new Vector2(50, 50));
        // Released with the mouse still over it.
        Assert.Equal(b.HighlightedColor, b.CurrentTint);
        b.Interactable = false;
        Assert.Equal(b.DisabledColor, b.CurrentTint);
    }

    /// <summary>
    /// Counts the presses that reach the object, so a covered press shows as an unchanged number.
    /// </summary>
    private sealed class Touched : ScriptBehaviour
    {
        public int Count;
        protected internal override void OnPointerDown() => Count++;
    }

    [Fact]
    public void Collider_area_reaches_pointer_down_unless_covered()
    {
        var area = ui.Rect("Area", 0, 0, 100, 100);
        area.AddComponent<Collider>();
        var touched = area.AddComponent<Touched>();
        ui.Pointer.Tap(50, 50);
        Assert.Equal(1, touched.Count);
        Counted("Cover", 0, 0, 100, 100);
        // Without the wait the next tap, at the same spot on something new, would be taken for the
        // second half of a double click and press nothing.
        ui.Pointer.Pause();
        ui.Pointer.Tap(50, 50);
        Assert.Equal(1, touched.Count);
        Assert.Equal(["Cover"], clicks);
    }

    /// <summary>
    /// Stands in for an embedded page: it writes down each event it is handed, in order, and
    /// TakesInput lets a test switch it off.
    /// </summary>
    private sealed class FakeSurface : ScriptBehaviour, IInputSurface
    {
        public bool TakesInput { get; set; } = true;
        public Rect ScreenRect => UiWalker.ScreenRect(SceneObject, GetComponentInParent<Canvas>()!);
        public List<string> Seen { get; } = [];
        /// <summary>
        /// Local counts y downwards from the surface's top edge while screen y goes up: a tap at y
        /// 150 on this 200 high surface is logged as 50.
        /// </summary>
        public void HandlePointer(in SurfacePointerEvent pointer) => Seen.Add($"{pointer.Kind} {pointer.Local.X},{pointer.Local.Y}");
        public void HandleKey(KeyCode key, bool isDown) => Seen.Add($"key {key} {isDown}");
        public void HandleText(string text) => Seen.Add($"text {text}");
    }

    [Fact]
    public void A_surface_takes_pointer_and_keys_where_it_stands_in_the_drawing_order()
    {
        Counted("Under", 0, 0, 405, 720);
        // Made between Under and Over, so it covers the first and is covered by the second.
        var surface = ui.Rect("Page", 0, 0, 200, 200).AddComponent<FakeSurface>();
        Counted("Over", 0, 0, 50, 50);

        ui.Pointer.Tap(50, 150);
        Assert.Empty(clicks);
        Assert.Equal(["Move 50,50", "Down 50,50", "Up 50,50"], surface.Seen);

        // What comes after it in the tree lies above it: the button there takes the tap.
        surface.Seen.Clear();
        ui.Pointer.Tap(20, 20);
        Assert.Equal(["Over"], clicks);
        // Only a press is ruled out here; the surface may still have been told of a move.
        Assert.DoesNotContain(surface.Seen, e => e.StartsWith("Down", StringComparison.Ordinal));

        // The press is the surface's until its release: released over the button, it clicks nothing.
        ui.Pointer.Down(new Vector2(100, 100));
        ui.Pointer.Up(new Vector2(20, 20));
        Assert.Equal(["Over"], clicks);
        // The release is at (20, 20), so its local y is 200 - 20 = 180.
        Assert.Equal("Up 20,180", surface.Seen[^1]);

        // A press on the button is the button's: moving over the surface while held tells it nothing.
        surface.Seen.Clear();
        ui.Pointer.Down(new Vector2(20, 20));
        ui.Pointer.DragTo(new Vector2(120, 120));
        ui.Pointer.Up(new Vector2(120, 120));
        Assert.Empty(surface.Seen);
        Assert.Equal(["Over"], clicks);

        ui.Pointer.Type("é");
        Assert.Equal(["text é"], surface.Seen);

        // A surface that takes no input is no obstacle either: the same tap that it took at first
        // now reaches Under.
        surface.TakesInput = false;
        ui.Pointer.Tap(50, 150);
        Assert.Equal(["Over", "Under"], clicks);
    }

    [Fact]
    public void A_card_drawn_over_a_hidden_button_takes_the_tap_and_presses_nothing()
    {
        Counted("Programma", 0, 100, 405, 50);
        var card = ui.Rect("Badge", 0, 80, 405, 200);
        card.AddComponent<Image>();
        // The point lies inside both the button (y 100 to 150) and the card. The card has no
        // button, so its image alone is enough to stop the tap.
        ui.Pointer.Tap(200, 120);
        Assert.Empty(clicks);
        card.GetComponent<Image>()!.RaycastTarget = false;
        ui.Pointer.Pause();
        ui.Pointer.Tap(200, 120);
        Assert.Equal(["Programma"], clicks);
    }

    [Fact]
    public void The_second_click_of_a_double_click_that_changed_the_screen_presses_nothing_there()
    {
        var first = Counted("Fiera", 0, 0, 200, 200);
        // Same rectangle as Fiera, so once the screens are swapped the same point hits the new
        // button.
        var next = Counted("Espositori", 0, 0, 200, 200);
        next.SceneObject.SetActive(false);
        first.onClick.AddListener(() =>
        {
            first.SceneObject.SetActive(false);
            next.SceneObject.SetActive(true);
        });

        // Two clicks 80 ms apart at one spot: the first opens the new screen, the second lands on it.
        ui.Pointer.Tap(100, 100);
        ui.Engine.Step(0.04f);
        // One pixel off still counts as the same spot. IsPressed is checked too, as the press
        // itself must not start, not just the click be dropped.
        ui.Pointer.Tap(101, 100);
        Assert.Equal(["Fiera"], clicks);
        Assert.False(next.IsPressed);

        // A deliberate click after the double-click time works as usual.
        ui.Pointer.Pause();
        ui.Pointer.Tap(100, 100);
        Assert.Equal(["Fiera", "Espositori"], clicks);

        // A double click on a button that stays is two clicks; one elsewhere at once is a new gesture.
        ui.Pointer.Tap(100, 100);
        Counted("Elsewhere", 300, 300, 50, 50);
        ui.Pointer.Tap(320, 320);
        Assert.Equal(["Fiera", "Espositori", "Espositori", "Elsewhere"], clicks);
    }

    [Fact]
    public void A_tap_after_a_stall_presses_the_new_screen_though_the_frames_counted_it_short()
    {
        var first = Counted("Profilo", 0, 0, 200, 200);
        var next = Counted("Privacy", 0, 0, 200, 200);
        next.SceneObject.SetActive(false);
        first.onClick.AddListener(() =>
        {
            first.SceneObject.SetActive(false);
            next.SceneObject.SetActive(true);
        });

        ui.Pointer.Tap(100, 100);
        // The new screen takes long to come on a busy machine: the wall clock goes past the
        // double-click time while the frames (capped in length) count much less.
        Thread.Sleep(TimeSpan.FromSeconds(EventSystem.DoubleClickSeconds + 0.1));
        // Adds only 0.04 s of frame time after the real wait, so the check below holds only if the
        // gap is measured by the wall clock.
        ui.Engine.Step(0.04f);
        // Asks for the double-click verdict before tapping, so a failure here points to the timing
        // and not to the routing.
        Assert.False(ui.Engine.GetSystem<EventSystem>()!.IsSecondClickAt(ui.Engine, new Vector2(100, 100)));
        ui.Pointer.Tap(100, 100);
        Assert.Equal(["Profilo", "Privacy"], clicks);
    }
}
