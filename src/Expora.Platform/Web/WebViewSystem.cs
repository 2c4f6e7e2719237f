using System.Numerics;
using Expora.Platform.Web;

namespace Expora.Platform;

/// <summary>
/// The web views of one engine: their backend, their order on screen, the device back key,
/// transitions, viewports and the input that goes to pages. Runs in the input phase of every frame.
/// </summary>
public sealed class WebViewSystem : EngineSystem
{
    private readonly Engine engine;
    private readonly List<WebView> views = [];
    private IWebViewBackend? backend;
    private volatile int logLevel = (int)WebViewLogLevel.Info;
    private WebView? focused;
    private WebView? pressed;
    private Vector2 lastPointer = new(float.NaN, float.NaN);

    private WebViewSystem(Engine engine) => this.engine = engine;

    /// <summary>The system of <paramref name="engine"/>, added on first use.</summary>
    public static WebViewSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.GetSystem<WebViewSystem>();
        if (system is null)
        {
            system = new WebViewSystem(engine);
            engine.AddSystem(system);
        }
        return system;
    }

    public IWebViewBackend Backend => backend ??= WebViewBackends.DefaultFactory(engine);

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
    /// When true (the default) the system forwards the frame's pointer, wheel and keys to the
    /// visible web view under the pointer or with focus; an overlay of the UI turns it off and calls
    /// <see cref="HandlePointer"/> itself.
    /// </summary>
    public bool ForwardInput { get; set; } = true;

    /// <summary>Visible web views that are drawn, bottom first.</summary>
    public IReadOnlyList<WebView> Views => views;

    public float Scale => ScaleProvider?.Invoke() ?? MathF.Max(engine.Screen.UiScale, 0.1f);

    public Vector2 ScreenSize => new(engine.Screen.Width, engine.Screen.Height);

    /// <summary>Where the view rests on screen, in pixels with y up.</summary>
    public Rect RestRect(WebView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.ImmersiveMode && view.Transform is RectTransform rect)
            return RectMapper is { } map ? map(rect) : rect.WorldRect;
        return new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
    }

    /// <summary>Drawn this frame: visible and its object active.</summary>
    public static bool IsDrawn(WebView view) => view is not null && !view.IsDestroyed && view.IsVisible && view.SceneObject.ActiveInHierarchy;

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
        if (!views.Contains(view)) views.Add(view);
    }

    internal void Unregister(WebView view)
    {
        views.Remove(view);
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

        if (engine.Input.GetKeyDown(KeyCode.Escape) && TopView is { } top)
        {
            Log(WebViewLogLevel.Debug, Platform.LogLevel.Info, $"back key on '{top.Name}'");
            top.HandleBackKey();
        }

        var dt = engine.Clock.DeltaTime;
        var scale = Scale;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            view.Animate(dt);
            if (view.IsVisible && view.PageOrNull is { } page) UpdateViewport(view, page, scale);
        }

        if (ForwardInput) ForwardFrameInput(engine.Input);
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
        if (target.IsShown && target.PageOrNull is { } page)
        {
            var (x, y) = ToPage(target, point);
            // One notch of the window's wheel scrolls about three lines of the page.
            page.Wheel(x, y, 0, -deltaY * 100f);
        }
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
        var rect = view.DrawRect(RestRect(view), ScreenSize);
        var scale = Scale;
        return ((point.X - rect.X) / scale, (rect.YMax - point.Y) / scale);
    }

    private static readonly (KeyCode Code, string Name)[] EditingKeys =
    [
        (KeyCode.Backspace, "Backspace"), (KeyCode.Delete, "Delete"), (KeyCode.Enter, "Enter"), (KeyCode.Tab, "Tab"),
        (KeyCode.Left, "ArrowLeft"), (KeyCode.Right, "ArrowRight"), (KeyCode.Up, "ArrowUp"), (KeyCode.Down, "ArrowDown"),
        (KeyCode.Home, "Home"), (KeyCode.End, "End"), (KeyCode.PageUp, "PageUp"), (KeyCode.PageDown, "PageDown"),
    ];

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
