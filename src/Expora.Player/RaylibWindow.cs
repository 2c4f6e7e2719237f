using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Expora.Platform;
using Expora.Player.Rendering;
using Raylib_cs;

namespace Expora.Player;

/// <summary>
/// The native window: its size follows into <see cref="ScreenState"/>, the mouse becomes the
/// pointer and finger 0, the keyboard and typed text go to the engine's input, escape is the
/// back key. The frame is drawn by the renderer and the draw layers in the engine's draw phase.
/// </summary>
internal sealed class RaylibWindow : EngineSystem, IDisposable
{
    private static Logger? traceTarget;
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeys();
    private readonly Engine engine;
    private readonly PlayerHost host;
    private readonly StringBuilder typed = new();
    private readonly FontCache fonts;
    private readonly UiRenderer renderer;
    private readonly bool[] queuedPress = new bool[512];
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool lastHeld;
    private string? screenshotPath;
    private readonly bool hooked;
    private WindowSleep? sleep;
    private bool sleepOpened;

    public RaylibWindow(Engine engine, PlayerHost host, float? scale, (string Regular, string Bold) font)
    {
        this.engine = engine;
        this.host = host;
        traceTarget = engine.Logger;
        unsafe { Raylib.SetTraceLogCallback(&Trace); }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var s = scale ?? 1f;
        Raylib.InitWindow((int)MathF.Round(405 * s), (int)MathF.Round(720 * s), "Expora");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display? headless runs need --headless)");
        // Escape is the back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(200, 300);
        if (!WindowIcon.Apply()) engine.Logger.Warning("The window icon could not be read; the window has the system's default icon");
        hooked = WindowHooks.TryInstall(engine.Logger);
        if (!hooked) engine.Logger.Info("Mouse button and refresh events: only their state at each frame is seen, and every frame is drawn");
        if (scale is null)
        {
            var dpi = Raylib.GetWindowScaleDPI().X;
            s = dpi > 0 && float.IsFinite(dpi) ? Math.Clamp(dpi, 0.25f, 8f) : 1f;
            // A dense display gets a window as many times larger, so the UI keeps its size to the eye.
            if (s != 1f) Raylib.SetWindowSize((int)MathF.Round(405 * s), (int)MathF.Round(720 * s));
        }
        FitWorkArea((int)MathF.Round(405 * s), (int)MathF.Round(720 * s));
        engine.Screen.UiScale = s;
        UpdateScreen();
        engine.Input.ClipboardReader = () => Raylib.GetClipboardText_() ?? "";
        engine.Input.ClipboardWriter = text => Raylib.SetClipboardText(text);
        engine.Screen.Resizer = Resize;
        // There is somewhere to show them: videos decode their pictures.
        engine.Services.Get<Expora.Platform.Video.VideoSystem>().DecodeFrames = true;
        fonts = new FontCache(font.Regular, font.Bold, engine.Logger);
        host.Fonts = fonts;
        renderer = new UiRenderer(fonts, engine.Logger);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The window's own state, which Raylib keeps for it.")]
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Counts the frames presented.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Shows the window above the others and gives it the keyboard (main thread).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The window's own state, which Raylib keeps for it.")]
    public void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>The last frame was drawn and presented (so its end polled the window's events).</summary>
    public bool DrewLastFrame { get; private set; }

    /// <summary>Saves the next presented frame as PNG.</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        engine.Redraw.Request();
    }

    /// <summary>
    /// After a frame that drew nothing: sleeps until the engine needs a frame, at most
    /// <paramref name="seconds"/>, or until the window has an event; false when the window
    /// cannot be slept on (the loop then paces frames itself).
    /// </summary>
    public bool Sleep(double seconds, Func<bool> workWaiting)
    {
        if (!sleepOpened)
        {
            sleepOpened = true;
            // Without the damage callback a picture lost to an expose would never come back: every frame is drawn then.
            if (hooked) sleep = WindowSleep.Open(engine.Logger);
        }
        if (sleep is null) return false;
        sleep.Sleep(seconds, workWaiting);
        return true;
    }

    /// <summary>Wakes a sleeping <see cref="Sleep"/> (any thread).</summary>
    public void Ring() => sleep?.Ring();

    /// <summary>Reads the window's events after a frame that drew nothing (a drawn one reads them as it ends).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The window's own state, which Raylib keeps for it.")]
    public void PollEvents() => Raylib.PollInputEvents();

    /// <summary>
    /// A window of the UI's size that the display cannot hold (scale 2 on a 1080-line screen)
    /// opens as large as the work area instead, at its top left: the UI keeps its scale and scrolls.
    /// </summary>
    private static void FitWorkArea(int width, int height)
    {
        if (WorkArea.Find() is not { } area) return;
        var (w, h) = (Math.Min(width, area.Width), Math.Min(height, area.Height));
        if (w == width && h == height) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(area.X + (area.Width - w) / 2, area.Y);
        // The first frame is laid out for the size the window has, not the one it opened at.
        for (var i = 0; i < 40 && Raylib.GetRenderHeight() != h; i++)
        {
            Thread.Sleep(5);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>A size asked in frame-buffer pixels; the window's own size may be in coarser units.</summary>
    private static void Resize(int width, int height)
    {
        var ratio = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        Raylib.SetWindowSize((int)MathF.Round(width / ratio), (int)MathF.Round(height / ratio));
    }

    private void UpdateScreen()
    {
        engine.Screen.Width = Raylib.GetRenderWidth();
        engine.Screen.Height = Raylib.GetRenderHeight();
    }

    /// <summary>
    /// While a flow runs it owns the pointer and keyboard: the real mouse (which can appear to
    /// move while the window maps) would otherwise cut a simulated tap in half.
    /// </summary>
    public bool IgnoreUserInput { get; set; }

    /// <summary>Reads the window's events into the engine's input; call before each frame.</summary>
    public void Poll()
    {
        if (Raylib.IsWindowResized()) UpdateScreen();
        if (WindowHooks.TakeDamage()) engine.Redraw.Request();
        // A flow drives the window as its user would, whatever the desktop's focus.
        engine.Application.IsFocused = IgnoreUserInput || Raylib.IsWindowFocused();
        if (IgnoreUserInput)
        {
            while (Raylib.GetCharPressed() != 0) { }
            while (WindowHooks.TryTakeLeft(out _)) { }
            return;
        }
        var input = engine.Input;
        // Mouse positions are in window coordinates; the frame buffer may be denser.
        var ratio = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        var m = Raylib.GetMousePosition() * ratio;
        var pointer = new Vector2(m.X, engine.Screen.Height - m.Y);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var replayed = false;
        while (WindowHooks.TryTakeLeft(out var pressed))
        {
            // Every press and release counts, also two that came between the same two polls.
            replayed = true;
            input.ReportPointer(pointer, pressed);
            input.ReportTouch(new Touch(0, pointer, pressed ? TouchPhase.Began : TouchPhase.Ended));
            held = pressed;
        }
        // Only changes are reported, so a flow's simulated pointer is not overwritten by a still mouse.
        if (replayed) { /* the events above said it all */ }
        else if (pointer != lastMouse || held != lastHeld)
        {
            input.ReportPointer(pointer, held);
            if (held || lastHeld)
            {
                var phase = held && !lastHeld ? TouchPhase.Began : !held ? TouchPhase.Ended : TouchPhase.Moved;
                input.ReportTouch(new Touch(0, pointer, phase));
            }
        }
        else if (held)
        {
            input.ReportTouch(new Touch(0, pointer, TouchPhase.Stationary));
        }
        // Presses, keys, typing and the wheel are drawn at once; a move of the pointer only when what it is over changes.
        var acted = replayed || held != lastHeld;
        lastMouse = pointer;
        lastHeld = held;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.ReportWheel(wheel);
            acted = true;
        }
        // The queue of presses keeps a key that went down and up again between two polls.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < queuedPress.Length) queuedPress[k] = true;
        }
        // Raylib keeps no order between the keys of one poll: modifiers go down first and up last,
        // so a chord typed faster than a frame (a quick hand, xdotool) stays a chord.
        acted |= ReportKeys(input, modifiers: true, presses: true, releases: false);
        acted |= ReportKeys(input, modifiers: false, presses: true, releases: true);
        acted |= ReportKeys(input, modifiers: true, presses: false, releases: true);
        Array.Clear(queuedPress);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        }
        if (typed.Length > 0)
        {
            input.ReportText(typed.ToString());
            typed.Clear();
            acted = true;
        }
        if (acted) engine.Redraw.Request();
    }

    public override SystemOrder Order => SystemOrder.Renderer;

    /// <summary>Reports the presses and releases of one poll for the modifiers or the other keys; true when any key acted.</summary>
    private bool ReportKeys(InputState input, bool modifiers, bool presses, bool releases)
    {
        var acted = false;
        foreach (var (rk, key) in Keys)
        {
            if (IsModifier(key) != modifiers) continue;
            var queued = queuedPress[(int)rk];
            // Down and up again between two polls: only the queue of presses saw it.
            var tapped = queued && !Raylib.IsKeyDown(rk) && !Raylib.IsKeyReleased(rk);
            if (presses)
            {
                acted |= queued;
                if (Raylib.IsKeyPressed(rk) || tapped) input.ReportKey(key, true);
                else if (Raylib.IsKeyPressedRepeat(rk))
                {
                    // A held key repeating counts as a new press.
                    input.ReportKey(key, false);
                    input.ReportKey(key, true);
                    acted = true;
                }
            }
            if (releases && (tapped || Raylib.IsKeyReleased(rk)))
            {
                input.ReportKey(key, false);
                acted = true;
            }
        }
        return acted;
    }

    private static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl
        or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt;

    public override void OnDraw(Engine e)
    {
        // A still screen is not drawn again: the window keeps showing the last picture.
        DrewLastFrame = e.Redraw.Take() || !hooked;
        if (!DrewLastFrame) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(UiRenderer.Background);
        var layers = host.DrawLayers;
        renderer.Draw(e, host.WebViewPainter);
        for (var i = 0; i < layers.Count; i++)
        {
            try { layers[i].Draw(host); }
            catch (Exception ex) { e.Logger.Exception(ex); }
        }
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
        FramesPresented++;
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) engine.Logger.Error($"Screenshot could not be written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Trace(int level, sbyte* text, sbyte* args)
    {
        var target = traceTarget;
        if (target is null) return;
        var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Warning: target.Warning(message); break;
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal: target.Error(message); break;
            case TraceLogLevel.Info: target.Info(message); break;
            default: break; // debug and trace lines stay out of the log
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        keys.AddRange([(KeyboardKey.Equal, KeyCode.Plus), (KeyboardKey.KpAdd, KeyCode.Plus), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.KpSubtract, KeyCode.Minus)]);
        return [.. keys];
    }

    public void Dispose()
    {
        sleep?.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        traceTarget = null;
    }
}
