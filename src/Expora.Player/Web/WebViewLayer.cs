using System.Numerics;
using Expora.Platform;
using Expora.Player.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Expora.Player.Web;

/// <summary>
/// Paints web views for the UI renderer, each where its object stands in the UI tree: its
/// page's newest frame in its rectangle, faded and slid as its show or hide goes, and the
/// spinner with its text while a load is under way when the view asks for one. What comes after
/// the view in the tree is drawn above it. A drawn view outside any canvas is painted after the
/// UI. Until a page's first frame the UI beneath shows through, so the app never flashes a
/// colour that is not its own.
/// </summary>
internal sealed class WebViewLayer : IDrawLayer, IWebViewPainter, IDisposable
{
    private readonly Dictionary<WebView, WebViewTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<WebView> gone = [];
    private static readonly RlColor Accent = new((byte)0xE4, (byte)0x57, (byte)0x2E, (byte)255);
    private static readonly RlColor Ink = new((byte)0x1F, (byte)0x29, (byte)0x33, (byte)255);
    private float spin;
    private FontCache? fonts;
    private PlayerHost? host;
    private bool pageDrawn;
    private WebViewSystem? system;
    private Engine? systemEngine;
    private readonly FramePacer? pacer;

    /// <param name="pacer">The frame loop's pacing, woken when a decoded picture is ready so the window shows it at once.</param>
    public WebViewLayer(FramePacer? pacer = null)
    {
        this.pacer = pacer;
        pacer?.AddPictureSource(PictureWaiting);
    }

    public int Order => 100;

    /// <summary>Frames are decoded as soon as they land (true), or when a window frame first sees them (for comparing).</summary>
    internal bool DecodeWhenFramesLand { get; init; } = true;

    /// <summary>After the UI: the drawn views it did not reach (outside any canvas), then the frame's end.</summary>
    public void Draw(PlayerHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        fonts = host.Fonts;
        this.host = host;
        Draw(host.Engine);
    }

    /// <summary>A view fully faded in paints its whole rectangle once its texture shows its page; before that the UI beneath shows.</summary>
    public bool OpaqueArea(Engine engine, WebView view, out Rect area)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(view);
        // The same test as the painting's: what it will not paint is not hidden.
        var opaque = view.Alpha >= 1f && ShowsPage(view, textures.GetValueOrDefault(view));
        area = opaque ? SystemOf(engine).VisibleRect(view) : default;
        return opaque;
    }

    private WebViewSystem SystemOf(Engine engine)
    {
        // Looked up once: finding an engine service is a dictionary look-up per call.
        if (system is null || !ReferenceEquals(systemEngine, engine))
        {
            system = engine.Services.Get<WebViewSystem>();
            systemEngine = engine;
        }
        return system;
    }

    /// <summary>Main thread, after the UI and before the end of the frame: paints the drawn views the UI did not, and ends the frame.</summary>
    public void Draw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var views = SystemOf(engine).Views;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            // Those in a canvas are the UI's to paint, in its order (or not at all, under a group of no alpha).
            if (view.Canvas is null && WebViewSystem.IsDrawn(view)) Paint(engine, view);
        }
        spin = (spin + engine.Time.UnscaledDeltaTime * 360f) % 360f;
        Prune();
    }

    /// <summary>Main thread, while the frame is drawn.</summary>
    public void Paint(Engine engine, WebView view)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(view);
        if (!textures.TryGetValue(view, out var texture)) texture = Add(view);
        texture.Update(view.LatestFrame);

        var rect = SystemOf(engine).ScreenRect(view);
        var dest = new Rectangle(rect.X, engine.Screen.Height - rect.YMax, rect.Width, rect.Height);
        var alpha = (byte)Math.Clamp((int)MathF.Round(view.Alpha * 255f), 0, 255);
        // No picture of a page that has not drawn itself (the blank one of a forgotten page): the UI beneath shows.
        if (ShowsPage(view, texture))
        {
            if (!pageDrawn)
            {
                pageDrawn = true;
                host?.Milestone("first web page drawn");
            }
            var t = texture.Texture;
            // Pixel for pixel needs no filtering, and an opaque page no blending: both cost a software renderer dearly.
            texture.UseFilter(MathF.Abs(dest.Width - t.Width) > 0.5f || MathF.Abs(dest.Height - t.Height) > 0.5f);
            var opaque = alpha == 255;
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            // Inside a scroll view only the part within its view shows.
            var source = new Rectangle(0, 0, t.Width, t.Height);
            var shown = SystemOf(engine).VisibleRect(view);
            var drawn = dest;
            if (shown == rect || QuadClip.Cut(ref source, ref drawn, new Rectangle(shown.X, engine.Screen.Height - shown.YMax, shown.Width, shown.Height)))
                Raylib.DrawTexturePro(t, source, drawn, Vector2.Zero, 0f, new RlColor((byte)255, (byte)255, (byte)255, alpha));
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        if (view.ShowSpinnerWhileLoading && view.IsLoading) DrawSpinner(view, dest, alpha, engine.Screen.UiScale);
    }

    private static bool ShowsPage(WebView view, WebViewTexture? texture) => texture is not null && texture.ShowsPage && view.HasLoadedPage;

    /// <summary>
    /// A small card in the middle of the view with the accent ring and the text in the app's font
    /// and ink (14:1 on the card). No veil: a page that is already drawn stays as it is.
    /// </summary>
    private void DrawSpinner(WebView view, Rectangle area, byte alpha, float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) scale = 1;
        var center = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        var radius = 14f * scale;
        var text = view.SpinnerText;
        var size = fonts?.PixelSizeFor(15f * scale) ?? (int)MathF.Round(15f * scale);
        var font = Raylib.GetFontDefault();
        if (fonts is not null)
        {
            if (!string.IsNullOrEmpty(text) && fonts.Need(text)) fonts.Refresh();
            font = fonts.Get(Platform.UI.FontStyle.Bold, size);
        }
        var textSize = string.IsNullOrEmpty(text) ? Vector2.Zero : Raylib.MeasureTextEx(font, text, size, 0);
        var pad = 16f * scale;
        var width = MathF.Max(2 * radius, textSize.X) + 2 * pad;
        var height = 2 * radius + (textSize.Y > 0 ? textSize.Y + 10f * scale : 0) + 2 * pad;
        var card = new Rectangle(MathF.Round(center.X - width / 2), MathF.Round(center.Y - height / 2), MathF.Round(width), MathF.Round(height));
        Raylib.DrawRectangleRounded(card, 0.25f, 8, new RlColor((byte)255, (byte)255, (byte)255, alpha));
        var ringCenter = new Vector2(center.X, card.Y + pad + radius);
        Raylib.DrawRing(ringCenter, radius * 0.72f, radius, spin, spin + 270f, 32, new RlColor(Accent.R, Accent.G, Accent.B, alpha));
        if (textSize.X <= 0) return;
        var at = new Vector2(MathF.Round(center.X - textSize.X / 2), MathF.Round(ringCenter.Y + radius + 10f * scale));
        Raylib.DrawTextEx(font, text, at, size, 0, new RlColor(Ink.R, Ink.G, Ink.B, alpha));
    }

    /// <summary>Frees the pictures of views that are gone or hidden.</summary>
    private void Prune()
    {
        if (textures.Count == 0) return;
        foreach (var (view, _) in textures)
        {
            if (view.IsDestroyed || !view.IsVisible) gone.Add(view);
        }
        if (gone.Count == 0) return;
        foreach (var view in gone)
        {
            Forget(view, textures[view]);
            textures.Remove(view);
        }
        gone.Clear();
    }

    /// <summary>Whether a view has a decoded picture its texture has not taken yet (main thread).</summary>
    private bool PictureWaiting()
    {
        foreach (var texture in textures.Values)
        {
            if (texture.PictureWaiting) return true;
        }
        return false;
    }

    /// <summary>The texture of a view, if it has one (tests and benchmarks).</summary>
    internal WebViewTexture? TextureOf(WebView view) => textures.GetValueOrDefault(view);

    public void Dispose()
    {
        foreach (var (view, texture) in textures) Forget(view, texture);
        textures.Clear();
    }

    // Apart from the loop: a lambda there would make the loop allocate its captured view every frame.
    private WebViewTexture Add(WebView view)
    {
        var texture = new WebViewTexture(() => view.LatestFrame, pacer is null ? null : pacer.Wake);
        if (DecodeWhenFramesLand) view.FrameLanded += texture.OfferNewest;
        textures[view] = texture;
        return texture;
    }

    private static void Forget(WebView view, WebViewTexture texture)
    {
        view.FrameLanded -= texture.OfferNewest;
        texture.Dispose();
    }
}
