namespace Expora.Platform.UI;

/// <summary>
/// Keyboard use of the screen: Tab and Shift+Tab move a focus ring through the interactable
/// buttons and input fields that can be seen, in reading order (rows top to bottom, each left to
/// right), and Enter or Space activates the focused button. A drawn web view is one stop in that
/// order: Tab takes the focus into its page, walks the page's own controls, and at the page's end
/// gives it back to the next control of the screen. A pointer press hides the ring. Run it before
/// the <see cref="EventSystem"/>, which leaves Tab, and the keys while the ring is on the screen's
/// controls, to this navigator rather than to the web view.
/// </summary>
public sealed class FocusNavigator : EngineSystem
{
    // Controls whose tops lie this close (screen pixels) count as one row.
    private const float RowTolerance = 4f;

    private const string PageScript = """
        (function (back, enter) {
          var found = document.querySelectorAll('a[href], button, input, select, textarea, [tabindex]');
          var els = Array.prototype.filter.call(found, function (e) {
            if (e.disabled || e.tabIndex < 0 || e.type === 'hidden') return false;
            var r = e.getBoundingClientRect();
            if (r.width === 0 && r.height === 0) return false;
            var s = getComputedStyle(e);
            return s.visibility !== 'hidden' && s.display !== 'none';
          });
          var i = enter ? -1 : els.indexOf(document.activeElement);
          if (i < 0) i = back ? els.length : -1;
          var n = back ? i - 1 : i + 1;
          if (n < 0 || n >= els.length) {
            if (document.activeElement && document.activeElement.blur) document.activeElement.blur();
            return 'out';
          }
          els[n].focus({ focusVisible: true });
          return 'in:' + n + ':' + els.length;
        })
        """;

    private const string BlurScript = "document.activeElement && document.activeElement.blur && document.activeElement.blur()";

    private Component? current;
    private bool pageAnswerPending;
    // Where the page said its focus is (control n of count), so that a Tab at its end leaves at
    // once instead of waiting for the page; -1 when not known.
    private int pageAt = -1;
    private int pageCount = -1;
    private int queuedTabs;
    private bool queuedBack;

    /// <summary>The control (a button, a field or a web view) that has the keyboard focus, if any.</summary>
    public Component? Current => current is not null && EngineObject.IsLive(current) ? current : null;

    /// <summary>The ring is on one of the screen's own controls: keys are the screen's, not a web view's.</summary>
    public bool KeyboardOnScreenControls => Current is Selectable;

    /// <summary>Where the focus ring is drawn (screen pixels, y up), or null when there is none to draw.</summary>
    public Rect? Ring => Current is Selectable s && s.SceneObject.Transform is RectTransform rt && s.SceneObject.GetComponentInParent<Canvas>() is { } canvas
        ? canvas.ToScreen(rt.WorldRect)
        : null;

    public override SystemOrder Order => SystemOrder.FocusNavigator;

    public override void OnInput(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        if (input.PointerDown)
        {
            // A click hides the ring; a click into a page gives that page the keyboard (and Tab) from there.
            current = EventSystem.Receiver(EventSystem.Raycast(engine, input.PointerPosition)) as WebView;
            pageAt = pageCount = -1;
            return;
        }
        // A control that went away, or that a new screen or page now covers, loses the ring: nothing hidden can be pressed.
        if (current is not null && !StillThere(engine, current)) current = null;

        if (input.GetKeyDown(KeyCode.Tab))
        {
            var back = input.ShiftAt(KeyCode.Tab);
            if (current is WebView view) PageTab(engine, view, back);
            else Move(engine, back);
            return;
        }
        if (current is Button button && (Pressed(input, KeyCode.Enter) || Pressed(input, KeyCode.Space)))
            button.Click();
    }

    /// <summary>Moves the focus to the next (or previous) stop of the screen, wrapping round.</summary>
    public void Move(Engine engine, bool back)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var stops = Stops(engine);
        if (stops.Count == 0)
        {
            SetCurrent(engine, null);
            return;
        }
        var at = current is null ? -1 : stops.IndexOf(current);
        int next;
        if (at < 0) next = back ? stops.Count - 1 : 0;
        else next = ((back ? at - 1 : at + 1) % stops.Count + stops.Count) % stops.Count;
        var target = stops[next];
        SetCurrent(engine, target);
        if (target is WebView view) InsidePage(engine, view, back, enter: true);
    }

    /// <summary>The stops of the screen in reading order: visible, interactable buttons and fields, and drawn web views.</summary>
    public static List<Component> Stops(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        UiWalker.RefreshCanvases(engine);
        var visitor = new StopVisitor
        {
            Found = [],
            Screen = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height),
        };
        UiWalker.Walk(engine, ref visitor);
        // A control under another screen or a page (the app's header beneath the role panel) cannot
        // be seen: it is a stop only where a tap at its centre would reach it.
        visitor.Found.RemoveAll(f => !ReferenceEquals(EventSystem.Receiver(EventSystem.Raycast(engine, f.Rect.Center)), f.Control));
        visitor.Found.Sort(static (a, b) =>
        {
            var top = b.Rect.YMax - a.Rect.YMax;
            if (MathF.Abs(top) > RowTolerance) return top > 0 ? 1 : -1;
            return a.Rect.X.CompareTo(b.Rect.X);
        });
        return visitor.Found.ConvertAll(static f => f.Control);
    }

    /// <summary>The mouse came onto a button: a ring on another button goes (a field keeps its ring and its typing).</summary>
    internal void PointerTookOver()
    {
        if (current is Button) current = null;
    }

    private void SetCurrent(Engine engine, Component? next)
    {
        current = next;
        engine.Redraw.Request();
        pageAt = pageCount = -1;
        queuedTabs = 0;
        var events = engine.GetSystem<EventSystem>();
        if (events is null) return;
        events.ClearHover();
        // A field takes typing when the ring reaches it; leaving it ends its edit.
        if (next is InputField field) events.Focus(field);
        else if (events.Focused is not null) events.Focus(null);
    }

    /// <summary>Tab while a page has the focus: out at once from its last control, else the page moves on.</summary>
    private void PageTab(Engine engine, WebView view, bool back)
    {
        if (pageAnswerPending)
        {
            // Typed faster than the page answers: taken in turn once it has.
            queuedTabs++;
            queuedBack = back;
            return;
        }
        if (pageCount >= 0 && (back ? pageAt <= 0 : pageAt >= pageCount - 1))
        {
            view.EvaluateJavaScript(BlurScript);
            LeavePage(engine, view, back);
        }
        else InsidePage(engine, view, back, enter: false);
    }

    /// <summary>Tab inside a page: the page moves its own focus, or answers that it has reached its end.</summary>
    private void InsidePage(Engine engine, WebView view, bool back, bool enter)
    {
        if (pageAnswerPending) return;
        pageAnswerPending = true;
        view.EvaluateJavaScript(PageFocusScript(back, enter), result =>
        {
            pageAnswerPending = false;
            if (!ReferenceEquals(current, view)) return;
            var parts = result.IsSuccess ? result.Data.Split(':') : [];
            if (parts.Length == 3 && int.TryParse(parts[1], out var at) && int.TryParse(parts[2], out var count))
            {
                pageAt = at;
                pageCount = count;
                if (queuedTabs > 0)
                {
                    queuedTabs--;
                    PageTab(engine, view, queuedBack);
                }
                return;
            }
            queuedTabs = 0;
            pageAt = pageCount = -1;
            // "out", or a page that cannot answer (still loading, no script): the focus comes back.
            LeavePage(engine, view, back);
        });
    }

    /// <summary>The script that moves a page's focus one control on; it answers "in:N:COUNT", or "out" past the page's end.</summary>
    internal static string PageFocusScript(bool back, bool enter) =>
        PageScript + "(" + (back ? "true" : "false") + ", " + (enter ? "true" : "false") + ")";

    private void LeavePage(Engine engine, WebView view, bool back)
    {
        var stops = Stops(engine);
        var at = stops.IndexOf(view);
        if (stops.Count <= 1 || at < 0)
        {
            // Nothing else to go to: the page keeps the focus and starts again at its other end.
            if (at >= 0) InsidePage(engine, view, back, enter: true);
            return;
        }
        var next = ((back ? at - 1 : at + 1) % stops.Count + stops.Count) % stops.Count;
        SetCurrent(engine, stops[next]);
        if (stops[next] is WebView other) InsidePage(engine, other, back, enter: true);
    }

    /// <summary>A key went down, and not as the repeat of a key held down (one press presses one button).</summary>
    private static bool Pressed(InputState input, KeyCode key) =>
        input.GetKeyDown(key) && !(input.GetKeyUp(key) && input.GetKey(key));

    private static bool StillThere(Engine engine, Component control) => control switch
    {
        Selectable s => EngineObject.IsLive(s) && s.IsInteractable() && s.SceneObject.Transform is RectTransform rt
            && s.SceneObject.GetComponentInParent<Canvas>() is { } canvas
            && ReferenceEquals(EventSystem.Receiver(EventSystem.Raycast(engine, canvas.ToScreen(rt.WorldRect).Center)), s),
        WebView v => EngineObject.IsLive(v) && ((IInputSurface)v).TakesInput,
        _ => false,
    };

    private struct StopVisitor : IUiVisitor
    {
        public List<(Component Control, Rect Rect)> Found;
        public Rect Screen;

        public void Visit(in UiNode node)
        {
            if (node.Alpha <= 0 || !node.Interactable) return;
            var components = node.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is WebView view && ((IInputSurface)view).TakesInput)
                {
                    var page = ((IInputSurface)view).ScreenRect;
                    if (Screen.Contains(page.Center)) Found.Add((view, page));
                    continue;
                }
                if (components[i] is not (Button or InputField) || components[i] is not Selectable s) continue;
                if (s.IsDestroyed || !s.IsInteractable() || node.Object.Transform is not RectTransform rt) continue;
                var rect = node.Canvas.ToScreen(rt.WorldRect);
                // Off screen: not something the user can see.
                if (!Screen.Contains(rect.Center)) continue;
                Found.Add((s, rect));
            }
        }
    }
}
