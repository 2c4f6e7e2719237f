using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform;

/// <summary>
/// The web views of one engine: their backend, their order on screen, the device back key,
/// transitions, viewports and the input that goes to pages. Runs in the input phase of every frame.
/// </summary>
public sealed class WebViewSystem : EngineSystem, IEngineService<WebViewSystem>
{
    private static readonly (KeyCode Code, string Name)[] EditingKeys =
    [
        (KeyCode.Backspace, "Backspace"), (KeyCode.Delete, "Delete"), (KeyCode.Enter, "Enter"), (KeyCode.Tab, "Tab"),
        (KeyCode.Left, "ArrowLeft"), (KeyCode.Right, "ArrowRight"), (KeyCode.Up, "ArrowUp"), (KeyCode.Down, "ArrowDown"),
        (KeyCode.Home, "Home"), (KeyCode.End, "End"), (KeyCode.PageUp, "PageUp"), (KeyCode.PageDown, "PageDown"),
    ];

    private readonly Engine engine;
    private readonly List<WebView> views = [];
    private IWebViewBackend? backend;
    private volatile int logLevel = (int)WebViewLogLevel.Info;
    private WebView? focused;
    private WebView? pressed;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private EventSystem? eventSystem;

    private WebViewSystem(Engine engine) => this.engine = engine;

    // Made by the engine's services on first use, and joins the frame from then on.
    static WebViewSystem IEngineService<WebViewSystem>.Create(Engine engine)
    {
        var system = new WebViewSystem(engine);
        engine.AddSystem(system);
        return system;
    }

    /// <summary>The backend chosen with <see cref="WebViewBackends.Use"/>.</summary>
    public IWebViewBackend Backend => backend
        ?? throw new InvalidOperationException("No web view backend was chosen for this engine (WebViewBackends.Use).");

    internal void UseBackend(IWebViewBackend next)
    {
        if (ReferenceEquals(backend, next)) return;
        if (views.Exists(v => v.PageOrNull is not null))
            throw new InvalidOperationException("Choose the web view backend before any web view has a page.");
        backend?.Dispose();
        backend = next;
    }

    public WebViewLogLevel LogLevel
    {
        get => (WebViewLogLevel)logLevel;
        set => logLevel = (int)value;
    }

    /// <summary>Writes a line of the web view layer when <paramref name="level"/> passes the layer's level. Any thread.</summary>
    public void Log(WebViewLogLevel level, LogLevel engineLevel, string message)
    {
        var gate = logLevel;
        if (gate >= (int)WebViewLogLevel.Off || (int)level < gate) return;
        engine.Logger.Write(engineLevel, "[WebView] " + message);
    }

    /// <summary>
    /// The resting rectangle of a view in screen pixels, y up. The player sets it to map canvas
    /// units to the window; by default the rectangle's world coordinates are taken as pixels.
    /// </summary>
    public Func<RectTransform, Rect>? RectMapper { get; set; }

    /// <summary>Device pixels per CSS pixel of the pages; the UI scale unless the player says otherwise.</summary>
    public Func<float>? ScaleProvider { get; set; }

    /// <summary>
    /// When true (the default) and the engine has no UI event system, this system forwards the
    /// frame's pointer, wheel and keys to the visible web view under the pointer or with focus.
    /// With an event system, views take input as screen overlays.
    /// </summary>
    public bool ForwardInput { get; set; } = true;

    /// <summary>Visible web views that are drawn, bottom first.</summary>
    public IReadOnlyList<WebView> Views => views;

    /// <summary>Screen pixels per CSS pixel for pages outside any canvas.</summary>
    public float Scale => ScaleProvider?.Invoke() ?? MathF.Max(engine.Screen.UiScale, 0.1f);

    /// <summary>Screen pixels per CSS pixel of a view's page: one CSS pixel per canvas unit, so pages scale with the UI.</summary>
    public float ScaleOf(WebView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (ScaleProvider is { } provider) return provider();
        return view.Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : Scale;
    }

    /// <summary>Where the view is drawn now, in screen pixels, y up.</summary>
    public Rect ScreenRect(WebView view) => view.DrawRect(RestRect(view), ScreenSize);

    internal int OrderOf(WebView view) => views.IndexOf(view);

    public Vector2 ScreenSize => new(engine.Screen.Width, engine.Screen.Height);

    /// <summary>Where the view rests on screen, in pixels with y up.</summary>
    public Rect RestRect(WebView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.ImmersiveMode && view.Transform is RectTransform rect)
        {
            if (RectMapper is { } map) return map(rect);
            return view.Canvas is { } canvas ? canvas.ToScreen(rect.WorldRect) : rect.WorldRect;
        }
        return new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
    }

    /// <summary>Drawn this frame: visible, not covered by the app's own notice, and its object active.</summary>
    public static bool IsDrawn(WebView view) => view is not null && !view.IsDestroyed && view.IsVisible && !view.Covered && view.SceneObject.ActiveInHierarchy;

    /// <summary>The topmost drawn view, or null.</summary>
    public WebView? TopView
    {
        get
        {
            for (var i = views.Count - 1; i >= 0; i--)
                if (IsDrawn(views[i])) return views[i];
            return null;
        }
    }

    /// <summary>The topmost drawn view whose rectangle holds <paramref name="point"/> (screen pixels, y up).</summary>
    public WebView? ViewAt(Vector2 point)
    {
        var screen = ScreenSize;
        for (var i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (IsDrawn(v) && v.DrawRect(RestRect(v), screen).Contains(point)) return v;
        }
        return null;
    }

    internal void Register(WebView view)
    {
        if (views.Contains(view)) return;
        views.Add(view);
        engine.Services.Get<ScreenOverlays>().Register(view);
    }

    internal void Unregister(WebView view)
    {
        views.Remove(view);
        engine.Services.Get<ScreenOverlays>().Unregister(view);
        if (ReferenceEquals(focused, view)) focused = null;
        if (ReferenceEquals(pressed, view)) pressed = null;
    }

    internal void BringToTop(WebView view)
    {
        views.Remove(view);
        views.Add(view);
    }

    public override void OnInput(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        backend?.Tick();

        if (engine.Input.GetKeyDown(KeyCode.Escape) && TopView is { LeaveBackKeyToApp: false } top)
        {
            Log(WebViewLogLevel.Debug, Platform.LogLevel.Info, $"back key on '{top.Name}'");
            top.HandleBackKey();
        }

        var dt = engine.Time.DeltaTime;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            view.Animate(dt);
            if (view.IsVisible && view.PageOrNull is { } page) UpdateViewport(view, page, ScaleOf(view));
        }

        // With the UI's event system present, input reaches views as overlays; otherwise from here.
        if (eventSystem is null && (engine.Time.FrameCount & 31) == 1) eventSystem = engine.GetSystem<EventSystem>();
        if (ForwardInput && eventSystem is null) ForwardFrameInput(engine.Input);
    }

    public override void OnShutdown(Engine engine)
    {
        backend?.Dispose();
        backend = null;
    }

    private void UpdateViewport(WebView view, IWebPage page, float scale)
    {
        var rect = RestRect(view);
        var size = (Width: Math.Max(1, (int)MathF.Round(rect.Width)), Height: Math.Max(1, (int)MathF.Round(rect.Height)));
        if (view.Viewport.Width == size.Width && view.Viewport.Height == size.Height && view.Viewport.Scale == scale) return;
        view.Viewport = (size.Width, size.Height, scale);
        page.SetViewport(size.Width, size.Height, scale);
    }

    /// <summary>
    /// A pointer event at a screen point (pixels, y up). Goes to the view under it (or, for a
    /// release, the view the press went to); true when a web view took it, so the UI below must not.
    /// </summary>
    public bool HandlePointer(WebPointerKind kind, Vector2 point)
    {
        var target = kind == WebPointerKind.Up && pressed is not null ? pressed : ViewAt(point);
        if (kind == WebPointerKind.Down)
        {
            pressed = target;
            focused = target;
        }
        if (kind == WebPointerKind.Up) pressed = null;
        if (target is null || !target.IsShown || target.PageOrNull is not { } page) return target is not null;
        var (x, y) = ToPage(target, point);
        page.Pointer(kind, x, y);
        return true;
    }

    /// <summary>A wheel turn at a screen point; true when a web view took it.</summary>
    public bool HandleWheel(Vector2 point, float deltaY)
    {
        var target = ViewAt(point);
        if (target is null) return false;
        if (target.IsShown && target.PageOrNull is { } page) Wheel(target, page, ToPage(target, point), deltaY);
        return true;
    }

    /// <summary>The view that takes keys now: the one last pressed while it stays drawn.</summary>
    public WebView? FocusedView => focused is not null && IsDrawn(focused) && focused.IsShown ? focused : null;

    /// <summary>An editing key for the focused view; true when one took it.</summary>
    public bool HandleKey(string key, WebKeyModifiers modifiers)
    {
        if (FocusedView?.PageOrNull is not { } page) return false;
        page.Key(key, modifiers);
        return true;
    }

    /// <summary>Typed or pasted text for the focused view; true when one took it.</summary>
    public bool HandleText(string text)
    {
        if (string.IsNullOrEmpty(text) || FocusedView?.PageOrNull is not { } page) return false;
        page.Text(text);
        return true;
    }

    private (float X, float Y) ToPage(WebView view, Vector2 point)
    {
        var rect = ScreenRect(view);
        var scale = ScaleOf(view);
        return ((point.X - rect.X) / scale, (rect.YMax - point.Y) / scale);
    }

    /// <summary>A wheel turn: Ctrl zooms a view that allows zoom (and does nothing on one that does not); otherwise it scrolls.</summary>
    private void Wheel(WebView view, IWebPage page, (float X, float Y) at, float notches)
    {
        if ((Modifiers(engine.Input) & WebKeyModifiers.Control) != 0)
        {
            if (view.ZoomEnabled) page.Zoom(MathF.Pow(1.1f, notches));
            return;
        }
        // One notch of the window's wheel scrolls about three lines of the page.
        page.Wheel(at.X, at.Y, 0, -notches * 100f);
    }

    // ---- input from the UI's event system ----

    internal void OverlayPointer(WebView view, in OverlayPointerEvent e)
    {
        if (e.Kind == OverlayPointerKind.Down) focused = view;
        if (!view.IsShown || view.PageOrNull is not { } page) return;
        var scale = ScaleOf(view);
        var (x, y) = (e.Local.X / scale, e.Local.Y / scale);
        switch (e.Kind)
        {
            case OverlayPointerKind.Down: page.Pointer(WebPointerKind.Down, x, y); break;
            case OverlayPointerKind.Up: page.Pointer(WebPointerKind.Up, x, y); break;
            case OverlayPointerKind.Move: page.Pointer(WebPointerKind.Move, x, y); break;
            case OverlayPointerKind.Wheel: Wheel(view, page, (x, y), e.WheelDelta); break;
        }
    }

    internal void OverlayKey(WebView view, KeyCode key, bool isDown)
    {
        if (!isDown || !view.IsShown || view.PageOrNull is not { } page) return;
        var input = engine.Input;
        var modifiers = Modifiers(input);
        foreach (var (code, name) in EditingKeys)
        {
            if (code != key) continue;
            page.Key(name, modifiers);
            return;
        }
        if ((modifiers & WebKeyModifiers.Control) == 0) return;
        if (key == KeyCode.V && input.ClipboardReader is { } clipboard && clipboard() is { Length: > 0 } text) page.Text(text);
        else if (key is KeyCode.A or KeyCode.C or KeyCode.X) page.Key(key.ToString().ToLowerInvariant(), modifiers);
    }

    internal void OverlayText(WebView view, string text)
    {
        if (view.IsShown && !string.IsNullOrEmpty(text) && view.PageOrNull is { } page
            && (Modifiers(engine.Input) & WebKeyModifiers.Control) == 0)
            page.Text(text);
    }

    private void ForwardFrameInput(InputState input)
    {
        var point = input.PointerPosition;
        if (input.PointerDown) HandlePointer(WebPointerKind.Down, point);
        else if (point != lastPointer && (pressed is not null || ViewAt(point) is not null)) HandlePointer(WebPointerKind.Move, point);
        if (input.PointerUp) HandlePointer(WebPointerKind.Up, point);
        lastPointer = point;
        if (input.WheelDelta != 0) HandleWheel(point, input.WheelDelta);

        if (FocusedView is null) return;
        var modifiers = Modifiers(input);
        foreach (var (code, name) in EditingKeys)
            if (input.GetKeyDown(code)) HandleKey(name, modifiers);
        if ((modifiers & WebKeyModifiers.Control) != 0)
        {
            if (input.GetKeyDown(KeyCode.V) && input.ClipboardReader is { } clipboard) HandleText(clipboard());
            else if (input.GetKeyDown(KeyCode.A)) HandleKey("a", modifiers);
            else if (input.GetKeyDown(KeyCode.C)) HandleKey("c", modifiers);
        }
        else if (input.TypedText.Length > 0) HandleText(input.TypedText);
    }

    private static WebKeyModifiers Modifiers(InputState input)
    {
        var m = WebKeyModifiers.None;
        if (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift)) m |= WebKeyModifiers.Shift;
        if (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)) m |= WebKeyModifiers.Control;
        if (input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt)) m |= WebKeyModifiers.Alt;
        return m;
    }
}
