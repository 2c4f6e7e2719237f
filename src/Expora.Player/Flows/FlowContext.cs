using System.Diagnostics;
using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Player.Flows;

/// <summary>What steps reach of the running program.</summary>
internal sealed class FlowContext
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public FlowContext(Engine engine, MemoryLogSink log, Func<string, string?>? screenshot)
    {
        Engine = engine;
        Log = log;
        Screenshot = screenshot;
    }

    public Engine Engine { get; }

    /// <summary>Every line of this run.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>Saves the next drawn frame as PNG; returns null when done or why it cannot.</summary>
    public Func<string, string?>? Screenshot { get; }

    /// <summary>Real seconds since the flow started.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>The log's length when the step before the current one started (for waitFor log).</summary>
    public int PreviousStepLogStart { get; internal set; }

    public void PointerTo(Vector2 screen, bool held) => Engine.Input.ReportPointer(screen, held);

    /// <summary>
    /// A press here now would be the second click of a double click (the last press was at the same
    /// spot a moment ago), which the UI does not let press a new screen: a tap waits, as a user does.
    /// Asked of the event system on its own clocks: the press reaches it in a later frame, when
    /// they have only moved on.
    /// </summary>
    public bool TooSoonToPressAt(Vector2 screen) => Events?.IsSecondClickAt(Engine, screen) ?? false;

    public void Type(string text) => Engine.Input.ReportText(text);

    public void Key(KeyCode key, bool down) => Engine.Input.ReportKey(key, down);

    /// <summary>Turns the wheel where the pointer is (positive scrolls up).</summary>
    public void Wheel(float delta) => Engine.Input.ReportWheel(delta);

    public EventSystem? Events => Engine.GetSystem<EventSystem>();

    // ---- what is on screen ----

    /// <summary>A text element on screen: the label, its canvas, its rectangle in pixels and its group's state.</summary>
    public readonly record struct Element(Label Label, Canvas Canvas, Rect ScreenRect, bool GroupInteractable);

    /// <summary>
    /// The visible text labels, in drawing order: active, enabled, non-empty, with alpha above 0,
    /// on screen, and not wholly covered by UI or a page drawn above them.
    /// </summary>
    public List<Element> VisibleTexts()
    {
        var v = new TextVisitor { Found = [], Screen = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height) };
        UiWalker.RefreshCanvases(Engine);
        UiWalker.Walk(Engine, ref v);
        v.Found.RemoveAll(e => UncoveredPoint(e.Label.SceneObject, e.ScreenRect) is null);
        return v.Found;
    }

    public bool IsVisible(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponentInParent<Canvas>() is not { } canvas) return false;
        UiWalker.RefreshCanvases(Engine);
        var rect = UiWalker.ScreenRect(obj, canvas);
        return GroupAlpha(obj) > 0 && OnScreen(rect, new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height)) && UncoveredPoint(obj, rect) is not null;
    }

    private static float GroupAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        }
        return alpha;
    }

    // ---- what lies off screen in a column that scrolls ----

    /// <summary>A shown label with this text that lies above or below the window (in drawing order, the first), or null.</summary>
    public SceneObject? OffScreenText(string text)
    {
        var v = new OffScreenVisitor { Text = text, Texts = Engine.Services.Get<Texts>(), Screen = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height) };
        UiWalker.RefreshCanvases(Engine);
        UiWalker.Walk(Engine, ref v);
        return v.Found;
    }

    /// <summary>
    /// Which way the wheel brings a shown object that lies above or below the window into view,
    /// as a user scrolls a column taller than the window: -1 down, +1 up, 0 when no scrolling
    /// reaches it (not in such a column, or the column is at its end); null when the object is
    /// not shown or lies within the window's height.
    /// </summary>
    public float? WheelTowards(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponentInParent<Canvas>() is not { } canvas || GroupAlpha(obj) <= 0) return null;
        UiWalker.RefreshCanvases(Engine);
        return WheelTowards(obj, UiWalker.ScreenRect(obj, canvas));
    }

    /// <summary>Where the wheel goes to bring what <see cref="WheelTowards(SceneObject, Rect)"/> last aimed at into view: over its scroll view.</summary>
    public Vector2 WheelAt { get; private set; }

    /// <summary>The same for a rectangle on screen (pixels, y up) of something inside <paramref name="obj"/>'s column, such as a spot of its web page.</summary>
    public float? WheelTowards(SceneObject obj, Rect rect)
    {
        var window = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        WheelAt = window.Center;
        if (ScrollViewAround(obj) is { } view && obj.GetComponentInParent<Canvas>() is { } canvas)
        {
            // Inside a screen's scroll view: off its view means scrolling it.
            var clip = UiWalker.Intersect(UiWalker.ClipOf(obj, canvas), window);
            if (rect.YMax > clip.Y && rect.Y < clip.YMax) return null;
            WheelAt = clip.Center;
            var under = rect.YMax <= clip.Y;
            if (under ? view.Scroll >= view.MaxScroll : view.Scroll <= 0) return 0;
            return under ? -1f : 1f;
        }
        if (rect.YMax > 0 && rect.Y < Engine.Screen.Height) return null;
        var root = obj.Transform;
        while (root.Parent is { } parent) root = parent;
        if (root.SceneObject.GetComponent<Canvas>() is not { Enabled: true, ScaleMode: CanvasScaleMode.Column, MaxScroll: > 0 } column) return 0;
        // Screen y grows upwards: below the window means further down the column.
        var below = rect.YMax <= 0;
        if (below ? column.Scroll >= column.MaxScroll : column.Scroll <= 0) return 0;
        return below ? -1f : 1f;
    }

    /// <summary>The innermost scroll view with more to show that holds the object.</summary>
    private static ScrollView? ScrollViewAround(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { Enabled: true, MaxScroll: > 0 } view) return view;
        return null;
    }

    private struct OffScreenVisitor : IUiVisitor
    {
        public string Text;
        public Texts Texts;
        public Rect Screen;
        public SceneObject? Found;

        public void Visit(in UiNode node)
        {
            if (Found is not null || node.Alpha <= 0) return;
            if (node.Object.GetComponent<Label>() is not { Enabled: true } label || !Says(Texts, label, Text) || label.Color.A <= 0) return;
            var rect = UiWalker.ScreenRect(node.Object, node.Canvas);
            // Above or below the window, or scrolled out of its scroll view.
            var shown = UiWalker.Intersect(Screen, node.Clip);
            if (rect.YMax <= shown.Y || rect.Y >= shown.YMax) Found = node.Object;
        }
    }

    private static readonly Vector2[] Samples =
        [new(0.5f, 0.5f), new(0.15f, 0.5f), new(0.85f, 0.5f), new(0.5f, 0.15f), new(0.5f, 0.85f), new(0.15f, 0.15f), new(0.85f, 0.15f), new(0.15f, 0.85f), new(0.85f, 0.85f)];

    /// <summary>
    /// A point of the object's on-screen rectangle that the user can see: the pointer would not
    /// stop at anything drawn after the object (other than its own children; a page drawn after
    /// it counts). Null when every sampled point is covered.
    /// </summary>
    public Vector2? UncoveredPoint(SceneObject obj, Rect rect)
    {
        var screen = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        // What a scroll view cuts away does not show.
        if (obj.GetComponentInParent<Canvas>() is { } canvas) screen = UiWalker.Intersect(screen, UiWalker.ClipOf(obj, canvas));
        var x0 = MathF.Max(rect.X, screen.X);
        var y0 = MathF.Max(rect.Y, screen.Y);
        var x1 = MathF.Min(rect.XMax, screen.XMax);
        var y1 = MathF.Min(rect.YMax, screen.YMax);
        if (x1 < x0 || y1 < y0) return null;
        foreach (var f in Samples)
        {
            var p = new Vector2(x0 + (x1 - x0) * f.X, y0 + (y1 - y0) * f.Y);
            var cover = new CoverVisitor { Target = obj, Point = p };
            UiWalker.Walk(Engine, ref cover);
            if (!cover.Covered) return p;
        }
        return null;
    }

    /// <summary>Finds a pointer-catching object drawn after the target that is not one of its descendants.</summary>
    private struct CoverVisitor : IUiVisitor
    {
        public SceneObject Target;
        public Vector2 Point;
        public bool Covered;
        private bool seen;

        public void Visit(in UiNode node)
        {
            if (Covered) return;
            if (ReferenceEquals(node.Object, Target))
            {
                seen = true;
                return;
            }
            if (seen && !node.Object.Transform.IsChildOf(Target.Transform) && EventSystem.Catches(node, Point)) Covered = true;
        }
    }

    /// <summary>A flow names a label by its text as the scene has it (Italian) or as the user sees it (in the UI's language).</summary>
    public bool Says(Label label, string? text) => Says(Engine.Services.Get<Texts>(), label, text);

    private static bool Says(Texts texts, Label label, string? text) =>
        text is not null && (label.Text == text || texts.Shown(label) == text);

    public string DescribeVisibleTexts()
    {
        var shown = Engine.Services.Get<Texts>();
        var texts = VisibleTexts().Select(e => "\"" + shown.Shown(e.Label) + "\"").Distinct().ToArray();
        return texts.Length == 0 ? "no texts are visible" : "visible texts: " + string.Join(", ", texts);
    }

    private static bool OnScreen(Rect r, Rect screen) =>
        r.XMax > screen.X && r.X < screen.XMax && r.YMax > screen.Y && r.Y < screen.YMax;

    private struct TextVisitor : IUiVisitor
    {
        public List<Element> Found;
        public Rect Screen;

        public void Visit(in UiNode node)
        {
            if (node.Alpha <= 0) return;
            if (node.Object.GetComponent<Label>() is not { Enabled: true } label || label.Text.Length == 0 || label.Color.A <= 0) return;
            var rect = UiWalker.ScreenRect(node.Object, node.Canvas);
            if (!OnScreen(rect, Screen)) return;
            Found.Add(new Element(label, node.Canvas, rect, node.Interactable));
        }
    }

    /// <summary>The control a tap at the element's centre reaches, if it is interactable and nothing covers it.</summary>
    public Component? TappableAt(Vector2 screen)
    {
        var hit = EventSystem.Raycast(Engine, screen);
        var receiver = EventSystem.Receiver(hit);
        return receiver switch
        {
            Selectable s when hit.Interactable && s.IsInteractable() => s,
            Collider c => c,
            _ => null,
        };
    }
}
