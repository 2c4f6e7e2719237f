using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform;

/// <summary>
/// The web views of one engine: their backend, transitions, viewports and the input that the
/// UI's event system hands to pages. Runs in the input phase of every frame.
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
    private bool windowFocused = true;
    private volatile int logLevel = (int)WebViewLogLevel.Info;
    private long showSerial;

    private WebViewSystem(Engine engine) => this.engine = engine;

    // Made by the engine's services on first use, and joins the frame from then on.
    static WebViewSystem IEngineService<WebViewSystem>.Create(Engine engine)
    {
        var system = new WebViewSystem(engine);
        // Pages take the back key for their history, and the topmost closes when nothing else takes it.
        engine.Services.Get<BackKeyRoute>();
        return system;
    }

    public override SystemOrder Order => SystemOrder.WebViews;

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

    /// <summary>The web views of the engine, in the order they were made.</summary>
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

    /// <summary>The part of <see cref="ScreenRect"/> that shows: a view inside a scroll view is cut to it.</summary>
    public Rect VisibleRect(WebView view)
    {
        var rect = ScreenRect(view);
        return view.Canvas is { } canvas ? UiWalker.Intersect(rect, UiWalker.ClipOf(view.SceneObject, canvas)) : rect;
    }

    internal long NextShowSerial() => ++showSerial;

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

    /// <summary>Drawn this frame: visible and its object active.</summary>
    public static bool IsDrawn(WebView view) => view is not null && !view.IsDestroyed && view.IsVisible && view.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Whether a rectangle of the screen (pixels, y up) lies wholly under a view that is fully
    /// shown and paints all of it (its page has its first picture): what is there is out of sight.
    /// </summary>
    public bool Hides(Rect area)
    {
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!IsDrawn(view) || !view.IsShown || view.Alpha < 1f || !view.HasLoadedPage || view.LatestFrame is null or { Blank: true }) continue;
            var r = ScreenRect(view);
            if (area.X >= r.X && area.Y >= r.Y && area.XMax <= r.XMax && area.YMax <= r.YMax) return true;
        }
        return false;
    }

    /// <summary>
    /// The topmost drawn view: the last one in the UI's drawing order, or a drawn view outside
    /// any canvas (drawn above the UI); null when none is drawn.
    /// </summary>
    public WebView? TopView
    {
        get
        {
            for (var i = views.Count - 1; i >= 0; i--)
                if (IsDrawn(views[i]) && views[i].Canvas is null) return views[i];
            var visitor = new TopVisitor();
            UiWalker.Walk(engine, ref visitor);
            return visitor.Top;
        }
    }

    private struct TopVisitor : IUiVisitor
    {
        public WebView? Top;

        public void Visit(in UiNode node)
        {
            if (node.Object.GetComponent<WebView>() is { } view && IsDrawn(view)) Top = view;
        }
    }

    internal void Register(WebView view)
    {
        if (!views.Contains(view)) views.Add(view);
    }

    internal void Unregister(WebView view) => views.Remove(view);

    public override void OnInput(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        backend?.Tick();
        if (engine.Application.IsFocused != windowFocused)
        {
            windowFocused = engine.Application.IsFocused;
            backend?.SetWindowFocused(windowFocused);
        }

        var dt = engine.Time.DeltaTime;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            view.Animate(dt);
            if (view.IsVisible && view.PageOrNull is { } page) UpdateViewport(view, page, ScaleOf(view));
        }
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

    /// <summary>A wheel turn: Ctrl zooms a view that allows zoom (and does nothing on one that does not); otherwise it scrolls.</summary>
    private void Wheel(WebView view, IWebPage page, (float X, float Y) at, float notches)
    {
        if ((Modifiers(engine.Input, KeyCode.None) & WebKeyModifiers.Control) != 0)
        {
            if (view.ZoomEnabled) page.Zoom(MathF.Pow(1.1f, notches));
            return;
        }
        // One notch of the window's wheel scrolls about three lines of the page.
        page.Wheel(at.X, at.Y, 0, -notches * 100f);
    }

    // ---- input from the UI's event system ----

    internal void SurfacePointer(WebView view, in SurfacePointerEvent e)
    {
        if (!view.IsShown || view.PageOrNull is not { } page) return;
        var scale = ScaleOf(view);
        var (x, y) = (e.Local.X / scale, e.Local.Y / scale);
        switch (e.Kind)
        {
            case SurfacePointerKind.Down: page.Pointer(WebPointerKind.Down, x, y); break;
            case SurfacePointerKind.Up: page.Pointer(WebPointerKind.Up, x, y); break;
            case SurfacePointerKind.Move: page.Pointer(WebPointerKind.Move, x, y); break;
            case SurfacePointerKind.Wheel: Wheel(view, page, (x, y), e.WheelDelta); break;
        }
    }

    internal void SurfaceKey(WebView view, KeyCode key, bool isDown)
    {
        if (!isDown || !view.IsShown || view.PageOrNull is not { } page) return;
        var input = engine.Input;
        var modifiers = Modifiers(input, key);
        foreach (var (code, name) in EditingKeys)
        {
            if (code != key) continue;
            page.Key(name, modifiers);
            return;
        }
        if ((modifiers & WebKeyModifiers.Control) == 0) return;
        if (key == KeyCode.V && input.ClipboardReader is { } clipboard && clipboard() is { Length: > 0 } text) page.Text(text);
        else if (key == KeyCode.A) page.Key("a", modifiers);
        else if (key is KeyCode.C or KeyCode.X) CopyToClipboard(page, cut: key == KeyCode.X);
    }

    /// <summary>
    /// The page's selection goes on the system clipboard, as a native field's does (the browser's
    /// own clipboard is not the system's); a password field gives nothing, so nothing is written.
    /// </summary>
    private void CopyToClipboard(IWebPage page, bool cut)
    {
        var queue = engine.MainThread;
        var input = engine.Input;
        page.Copy(cut, text =>
        {
            if (text is { Length: > 0 }) queue.Post(() => input.ClipboardWriter?.Invoke(text));
        });
    }

    internal void SurfaceText(WebView view, string text)
    {
        if (view.IsShown && !string.IsNullOrEmpty(text) && view.PageOrNull is { } page
            && (Modifiers(engine.Input, KeyCode.None) & WebKeyModifiers.Control) == 0)
            page.Text(text);
    }

    /// <summary>The modifiers held as <paramref name="key"/> went down in this frame; for <see cref="KeyCode.None"/>, those held now.</summary>
    private static WebKeyModifiers Modifiers(InputState input, KeyCode key)
    {
        var m = WebKeyModifiers.None;
        if (input.ShiftAt(key)) m |= WebKeyModifiers.Shift;
        if (input.ControlAt(key)) m |= WebKeyModifiers.Control;
        if (input.AltAt(key)) m |= WebKeyModifiers.Alt;
        return m;
    }
}
