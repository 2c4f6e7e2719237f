using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>
/// The pointer and keyboard path of the UI, run in the frame's input phase. The topmost object
/// under the pointer that catches it (a graphic with raycast target, a collider, or a surface
/// such as a web view's page, in drawing order: canvases in hierarchy order, children after
/// parents) decides: a pointer down presses the button or focuses the field there, reaches the
/// collider's behaviours or goes to the surface; the press belongs to what took it until its
/// release, and the up on the same interactable button clicks it. Inactive objects,
/// non-interactable controls and groups that let the pointer through get nothing. Typed text and
/// editing keys go to the topmost surface the user can see, else to the focused field.
/// A gesture ends with the screen it began on: when the second press of a double click (within
/// <see cref="DoubleClickSeconds"/>, at the same spot) lands on something else than the first
/// did, the first changed the screen, and that press presses nothing until its release.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private static readonly KeyCode[] ForwardedKeys = BuildForwardedKeys();
    private readonly List<IInputSurface> surfaces = [];
    private IInputSurface? pointerSurface;
    private Vector2 lastPointer;
    private bool pointerSeen;
    private Button? pressed;
    private FocusNavigator? navigator;
    private Button? hovered;
    private InputField? dragging;
    private readonly ColumnScroll columnScroll = new();
    private float lastPressTime = float.NegativeInfinity;
    private float lastPressRealTime = float.NegativeInfinity;
    private Vector2 lastPressPosition;
    private Component? lastPressReceiver;
    private bool swallowing;

    /// <summary>The double-click time of common desktops: presses closer than this at one spot are one gesture.</summary>
    public const float DoubleClickSeconds = 0.4f;

    /// <summary>How far (screen pixels at scale 1) the second press of a double click may land from the first.</summary>
    public const float DoubleClickSlop = 8f;

    /// <summary>The field that has the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The button under a held pointer, if any.</summary>
    public Button? Pressed => pressed;

    /// <summary>Gives the keyboard to a field (or to none), ending the edit of the one that had it.</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(field, Focused)) return;
        var old = Focused;
        Focused = null;
        if (old is not null && EngineObject.IsLive(old)) old.EndEdit();
        if (field is not null && EngineObject.IsLive(field) && field.IsInteractable())
        {
            Focused = field;
            field.BeginEdit();
        }
    }

    public override SystemOrder Order => SystemOrder.EventSystem;

    public override void OnInput(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        UiWalker.RefreshCanvases(engine);
        var input = engine.Input;
        var position = input.PointerPosition;

        var moved = !pointerSeen || position != lastPointer;
        pointerSeen = true;
        lastPointer = position;
        if (pointerSurface is not null && !pointerSurface.TakesInput) pointerSurface = null;
        if (pressed is not null && !EngineObject.IsLive(pressed)) pressed = null;
        // One look at what lies under the pointer serves the whole frame.
        var busy = moved || input.WheelDelta != 0 || input.PointerDown || input.PointerUp || pressed is not null;
        var hit = busy ? Raycast(engine, position) : default;
        var receiver = busy ? Receiver(hit) : null;

        if (moved || input.WheelDelta != 0)
        {
            // A press that a button or field holds is theirs: the page beneath sees none of its moves.
            var target = pointerSurface ?? (pressed is null && dragging is null ? receiver as IInputSurface : null);
            var scrolled = ColumnScroll.TryWheel(engine, position, input.WheelDelta);
            if (target is not null)
            {
                if (moved) target.HandlePointer(Event(SurfacePointerKind.Move, target, position, 0));
                if (input.WheelDelta != 0 && !scrolled) target.HandlePointer(Event(SurfacePointerKind.Wheel, target, position, input.WheelDelta));
            }
        }

        if (input.PointerDown && !RestOfGesture(engine, receiver, position)) PointerDown(engine, hit, receiver, position);
        if (moved || input.PointerDown || input.PointerUp) Hover(engine, receiver as Button);

        var keys = input.KeysChanged || input.TypedText.Length > 0;
        var keyboardSurface = keys ? KeyboardSurface(engine) : null;
        var surfaceUnder = pointerSurface is not null || receiver is IInputSurface;
        if (columnScroll.Update(engine, input, surfaceUnder, dragging is not null || swallowing, Focused is not null || keyboardSurface is not null) && pressed is not null)
        {
            // A drag that scrolls is not a tap on what lies under it.
            pressed.IsPressed = false;
            pressed = null;
        }
        if (dragging is not null && (!input.PointerHeld || !ReferenceEquals(dragging, Focused))) dragging = null;
        else if (dragging is not null && moved) dragging.PointerDrag(position.X);
        if (input.PointerUp)
        {
            swallowing = false;
            PointerUp(hit, receiver, position);
        }
        else if (pressed is not null) pressed.IsPressed = input.PointerHeld && ReferenceEquals(receiver, pressed);

        Keyboard(engine, input, keyboardSurface);
    }

    /// <summary>
    /// Whether a press is the rest of a gesture whose first press changed the screen: the second
    /// click of a double click that lands on something else than the first. It presses nothing.
    /// </summary>
    private bool RestOfGesture(Engine engine, Component? receiver, Vector2 position)
    {
        var sameGesture = IsSecondClickAt(engine, position);
        lastPressTime = engine.Time.UnscaledTime;
        lastPressRealTime = engine.Time.RealtimeSinceStartup;
        lastPressPosition = position;
        if (sameGesture && !ReferenceEquals(receiver, lastPressReceiver))
        {
            // The gesture goes on while the clicks keep coming: a third one is swallowed too.
            swallowing = true;
            return true;
        }
        lastPressReceiver = receiver;
        return false;
    }

    /// <summary>
    /// Whether a press at <paramref name="position"/> now would be the second click of a double
    /// click with the last press. Both the frame clock and the wall clock must say it came within
    /// <see cref="DoubleClickSeconds"/>: frames are capped in length, so after a stall (a heavy
    /// new screen on a busy machine) the frame clock alone would take a deliberate tap for one.
    /// </summary>
    public bool IsSecondClickAt(Engine engine, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var slop = DoubleClickSlop * MathF.Max(1f, engine.Screen.UiScale);
        return engine.Time.UnscaledTime - lastPressTime <= DoubleClickSeconds
            && engine.Time.RealtimeSinceStartup - lastPressRealTime <= DoubleClickSeconds
            && Vector2.Distance(position, lastPressPosition) <= slop;
    }

    private void PointerDown(Engine engine, Hit hit, Component? receiver, Vector2 position)
    {
        if (!ReferenceEquals(receiver, Focused)) Focus(null);
        switch (receiver)
        {
            case IInputSurface surface when hit.Interactable:
                pointerSurface = surface;
                surface.HandlePointer(Event(SurfacePointerKind.Down, surface, position, 0));
                break;
            case Button b when hit.Interactable && b.IsInteractable():
                pressed = b;
                b.IsPressed = true;
                break;
            case InputField f when hit.Interactable && f.IsInteractable():
                Focus(f);
                f.PointerPress(position.X, engine.Input.ShiftHeld);
                dragging = f;
                break;
            case Collider c:
                engine.DispatchPointerDown(c.SceneObject);
                break;
        }
    }

    private void Hover(Engine engine, Button? now)
    {
        if (pointerSurface is not null) now = null;
        if (ReferenceEquals(now, hovered)) return;
        if (hovered is not null && EngineObject.IsLive(hovered)) hovered.IsHovered = false;
        hovered = now;
        if (now is null) return;
        now.IsHovered = true;
        // The pointer is the user's latest hand on the screen: one lit button, not the ring's as well.
        (navigator ??= engine.GetSystem<FocusNavigator>())?.PointerTookOver();
    }

    /// <summary>The keyboard moved the focus ring: the button under the mouse is lit again only when the mouse moves.</summary>
    internal void ClearHover()
    {
        if (hovered is not null && EngineObject.IsLive(hovered)) hovered.IsHovered = false;
        hovered = null;
    }

    private void PointerUp(Hit hit, Component? receiver, Vector2 position)
    {
        if (pointerSurface is { } surface)
        {
            pointerSurface = null;
            surface.HandlePointer(Event(SurfacePointerKind.Up, surface, position, 0));
            return;
        }
        var button = pressed;
        pressed = null;
        if (button is null) return;
        button.IsPressed = false;
        if (ReferenceEquals(receiver, button) && hit.Interactable && button.IsInteractable()) button.onClick.Invoke();
    }

    private void Keyboard(Engine engine, InputState input, IInputSurface? top)
    {
        navigator ??= engine.GetSystem<FocusNavigator>();
        // While the focus ring is on the screen's own controls the keys are theirs, not the page's.
        if (top is not null && navigator is not { KeyboardOnScreenControls: true })
        {
            foreach (var key in ForwardedKeys)
            {
                // Tab is the navigator's: it walks the page's controls and knows when to leave the page.
                if (key == KeyCode.Tab && navigator is not null) continue;
                if (input.GetKeyDown(key)) top.HandleKey(key, true);
                if (input.GetKeyUp(key)) top.HandleKey(key, false);
            }
            if (input.TypedText.Length > 0) top.HandleText(input.TypedText);
            return;
        }

        var field = Focused;
        if (field is null) return;
        if (!EngineObject.IsLive(field) || !field.IsInteractable())
        {
            Focus(null);
            return;
        }
        field.AdvanceBlink(engine.Time);
        field.HandleKeyboard(input);
        if (input.GetKeyDown(KeyCode.Enter)) Focus(null);
    }

    /// <summary>
    /// The surface that takes typed keys: the topmost one taking input whose middle the user can
    /// see (nothing drawn after it catches the pointer there), or none.
    /// </summary>
    public IInputSurface? KeyboardSurface(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        surfaces.Clear();
        var visitor = new SurfaceVisitor(surfaces);
        UiWalker.Walk(engine, ref visitor);
        for (var i = surfaces.Count - 1; i >= 0; i--)
        {
            var s = surfaces[i];
            if (ReferenceEquals(Receiver(Raycast(engine, s.ScreenRect.Center)), s)) return s;
        }
        return null;
    }

    /// <summary>What the topmost pointer-catching object at a screen point is.</summary>
    public readonly record struct Hit(SceneObject? Object, bool Interactable);

    /// <summary>The topmost object that catches the pointer at a screen point (pixels, y up).</summary>
    public static Hit Raycast(Engine engine, Vector2 position)
    {
        var visitor = new RaycastVisitor(position);
        UiWalker.Walk(engine, ref visitor);
        return new Hit(visitor.Found, visitor.FoundInteractable);
    }

    /// <summary>The control that takes a hit: a surface of the hit object itself, else the nearest button, field or collider at or above it.</summary>
    public static Component? Receiver(Hit hit)
    {
        if (hit.Object is null) return null;
        var mine = hit.Object.Components;
        for (var i = 0; i < mine.Count; i++)
        {
            if (mine[i] is IInputSurface { TakesInput: true } and Component surface && !surface.IsDestroyed) return surface;
        }
        var own = hit.Object.GetComponent<Collider>();
        if (own is not null && own.Enabled) return own;
        for (var t = hit.Object.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { Enabled: true } s && !s.IsDestroyed) return s;
            }
        }
        return null;
    }

    /// <summary>Whether the pointer at a screen point stops at this object (a raycast graphic or a collider under it).</summary>
    public static bool Catches(in UiNode node, Vector2 position)
    {
        if (!node.BlocksRaycasts || !node.Clip.Contains(position)) return false;
        var components = node.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var catches = components[i] switch
            {
                Graphic g => g.Enabled && g.RaycastTarget && !g.IsDestroyed && node.Object.Transform is RectTransform rt && node.Canvas.ToScreen(rt.WorldRect).Contains(position),
                Collider c => c.Enabled && !c.IsDestroyed && node.Canvas.ToScreen(c.WorldArea).Contains(position),
                IInputSurface s => s.TakesInput && s.ScreenRect.Contains(position),
                _ => false,
            };
            if (catches) return true;
        }
        return false;
    }

    private static SurfacePointerEvent Event(SurfacePointerKind kind, IInputSurface surface, Vector2 position, float wheel)
    {
        var r = surface.ScreenRect;
        return new SurfacePointerEvent(kind, position, new Vector2(position.X - r.X, r.YMax - position.Y), wheel);
    }

    private static KeyCode[] BuildForwardedKeys()
    {
        var keys = new List<KeyCode>();
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++) keys.Add(k);
        return [.. keys];
    }

    private struct RaycastVisitor(Vector2 position) : IUiVisitor
    {
        public SceneObject? Found;
        public bool FoundInteractable;

        public void Visit(in UiNode node)
        {
            if (!Catches(node, position)) return;
            Found = node.Object;
            FoundInteractable = node.Interactable;
        }
    }

    private readonly struct SurfaceVisitor(List<IInputSurface> found) : IUiVisitor
    {
        public void Visit(in UiNode node)
        {
            var components = node.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IInputSurface { TakesInput: true } s && !components[i].IsDestroyed) found.Add(s);
            }
        }
    }
}
