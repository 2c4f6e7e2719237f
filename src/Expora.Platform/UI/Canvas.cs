using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>How a canvas turns its reference resolution into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Fit the reference resolution to the screen (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize = 0,
    /// <summary>One canvas unit is <see cref="ScreenState.UiScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize = 1,

    /// <summary>
    /// A phone-sized column that keeps its physical size: one unit is <see cref="ScreenState.UiScale"/>
    /// pixels (less only when the window is narrower than the reference width, so nothing is cut
    /// off at the sides); the column is the reference width, centred, as tall as the window but
    /// never shorter than the reference height; a shorter window scrolls it.
    /// </summary>
    Column = 2,
}

/// <summary>
/// The root of a UI: its rectangle covers the screen in canvas units, y up, origin at the
/// lower-left corner. Canvases draw in hierarchy order, so a later one lies above an earlier one.
/// </summary>
public sealed class Canvas : Behaviour, IScrollable
{
    [SerializeField] private Vector2 referenceResolution = new(405, 720);
    [SerializeField] private float matchWidthOrHeight = 0.5f;
    [SerializeField] private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private bool fitToScreen = true;
    [SerializeField] private bool fitWindowHeight;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => Set(ref referenceResolution, value);
    }

    /// <summary>0 fits the width, 1 the height, in between a blend of the two (in log space).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => Set(ref matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => Set(ref scaleMode, value);
    }

    /// <summary>
    /// A root canvas covers the screen; with this off it keeps its own rectangle, so a card
    /// lifted out of its screen to the scene root (a canvas of its own) stays where it was.
    /// </summary>
    public bool FitToScreen
    {
        get => fitToScreen;
        set => Set(ref fitToScreen, value);
    }

    /// <summary>
    /// A column as tall as the window, also when that is shorter than the reference height: a
    /// header and footers laid at its edges stay put, and each screen scrolls its own content
    /// (<see cref="ScrollView"/>) between them.
    /// </summary>
    public bool FitWindowHeight
    {
        get => fitWindowHeight;
        set => fitWindowHeight = value;
    }

    /// <summary>
    /// How much shorter than the reference height a column that fits the window is, in canvas
    /// units (0 when it is not shorter): what its scroll views keep of their content below their view.
    /// </summary>
    public float Shortfall { get; private set; }

    /// <summary>Screen pixels per canvas unit, as of the last <see cref="Refresh"/>.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>How far a column taller than the window is scrolled, in canvas units from its top (0 to <see cref="MaxScroll"/>).</summary>
    public float Scroll { get; private set; }

    /// <summary>How far the column can scroll: its height beyond the window's, in canvas units; 0 when it fits.</summary>
    public float MaxScroll { get; private set; }

    /// <summary>Scrolls a column by canvas units (positive shows what lies further down); true when it moved.</summary>
    public bool ScrollBy(float units)
    {
        if (!float.IsFinite(units)) return false;
        var next = Math.Clamp(Scroll + units, 0f, MaxScroll);
        if (next == Scroll) return false;
        Scroll = next;
        Changed();
        return true;
    }

    float IScrollable.ViewHeight => RectTransform.RootSpace.Y;

    /// <summary>The screen size in pixels the canvas was last laid out for.</summary>
    public Vector2 ScreenSize { get; private set; } = new(405, 720);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a rect transform.");

    /// <summary>
    /// Lays the canvas out for the screen: the scale, then its root rectangle over the whole
    /// screen in canvas units. The event system and the renderer call it every frame.
    /// </summary>
    public void Refresh(ScreenState screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var uiScale = screen.UiScale > 0 && float.IsFinite(screen.UiScale) ? screen.UiScale : 1f;
        float scale;
        if (scaleMode == CanvasScaleMode.Column && referenceResolution.X > 0 && referenceResolution.Y > 0)
        {
            scale = MathF.Min(uiScale, w / referenceResolution.X);
        }
        else if (scaleMode != CanvasScaleMode.ScaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            scale = uiScale;
        }
        else
        {
            // Fit in points (pixels over the UI scale), then back to pixels.
            var logW = MathF.Log(w / uiScale / referenceResolution.X);
            var logH = MathF.Log(h / uiScale / referenceResolution.Y);
            scale = MathF.Exp(logW + (logH - logW) * matchWidthOrHeight) * uiScale;
        }
        ScaleFactor = scale;
        ScreenSize = new Vector2(w, h);
        if (Transform is RectTransform rt)
        {
            rt.RootSpace = new Vector2(w / scale, h / scale);
            if (rt.Parent is null && fitToScreen && scaleMode == CanvasScaleMode.Column && referenceResolution.X > 0 && referenceResolution.Y > 0)
            {
                var column = new Vector2(MathF.Min(referenceResolution.X, rt.RootSpace.X), fitWindowHeight ? rt.RootSpace.Y : MathF.Max(referenceResolution.Y, rt.RootSpace.Y));
                Shortfall = MathF.Max(0f, referenceResolution.Y - column.Y);
                MaxScroll = column.Y - rt.RootSpace.Y;
                Scroll = Math.Clamp(Scroll, 0f, MaxScroll);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.Zero;
                rt.Pivot = Vector2.Zero;
                rt.SizeDelta = column;
                // Centred across, top at the window's top less the scroll.
                // Whole pixels, so text and images stay sharp.
                rt.AnchoredPosition = new Vector2(MathF.Round((rt.RootSpace.X - column.X) / 2f * scale) / scale, rt.RootSpace.Y - column.Y + Scroll);
            }
            else if (rt.Parent is null && fitToScreen)
            {
                MaxScroll = Scroll = Shortfall = 0;
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.SizeDelta = Vector2.Zero;
                rt.AnchoredPosition = Vector2.Zero;
                rt.Pivot = new Vector2(0.5f, 0.5f);
            }
        }
    }

    /// <summary>A rectangle in canvas units (world space of the canvas) in screen pixels, y up.</summary>
    public Rect ToScreen(Rect canvasRect) =>
        new(canvasRect.X * ScaleFactor, canvasRect.Y * ScaleFactor, canvasRect.Width * ScaleFactor, canvasRect.Height * ScaleFactor);

    /// <summary>A screen point (pixels, y up) in canvas units.</summary>
    public Vector2 FromScreen(Vector2 pixels) => pixels / ScaleFactor;
}
