using System.Numerics;
using Expora.Platform;
using Expora.Player.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Expora.Player.Web;

/// <summary>
/// Draws every drawn web view above the UI, bottom first: its page's newest frame in its
/// rectangle, faded and slid as its show or hide goes, and the spinner with its text while a
/// load is under way when the view asks for one.
/// </summary>
internal sealed class WebViewLayer : IDrawLayer, IDisposable
{
    private readonly Dictionary<WebView, WebViewTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<WebView> gone = [];
    private float spin;
    private WebViewSystem? system;
    private Engine? systemEngine;

    public int Order => 100;

    public void Draw(PlayerHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Draw(host.Engine);
    }

    public void AddOpaqueAreas(PlayerHost host, OpaqueCover cover)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(cover);
        AddOpaqueAreas(host.Engine, cover);
    }

    /// <summary>A view fully faded in paints its whole rectangle: its page's frame, or white before the first.</summary>
    public void AddOpaqueAreas(Engine engine, OpaqueCover cover)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(cover);
        var views = SystemOf(engine);
        for (var i = 0; i < views.Views.Count; i++)
        {
            var view = views.Views[i];
            if (WebViewSystem.IsDrawn(view) && view.Alpha >= 1f) cover.Add(views.ScreenRect(view));
        }
    }

    private WebViewSystem SystemOf(Engine engine)
    {
        // Looked up once: finding an engine system walks its list.
        if (system is null || !ReferenceEquals(systemEngine, engine))
        {
            system = engine.Services.Get<WebViewSystem>();
            systemEngine = engine;
        }
        return system;
    }

    /// <summary>Main thread, between the UI and the end of the frame.</summary>
    public void Draw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = SystemOf(engine);
        var screenHeight = engine.Screen.Height;
        spin = (spin + engine.Time.UnscaledDeltaTime * 360f) % 360f;
        var views = system.Views;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!WebViewSystem.IsDrawn(view)) continue;
            if (!textures.TryGetValue(view, out var texture))
            {
                texture = new WebViewTexture();
                textures[view] = texture;
            }
            texture.Update(view.LatestFrame);

            var rect = system.ScreenRect(view);
            var dest = new Rectangle(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);
            var alpha = (byte)Math.Clamp((int)MathF.Round(view.Alpha * 255f), 0, 255);
            if (texture.HasTexture)
            {
                var t = texture.Texture;
                // Pixel for pixel needs no filtering, and an opaque page no blending: both cost a software renderer dearly.
                texture.UseFilter(MathF.Abs(dest.Width - t.Width) > 0.5f || MathF.Abs(dest.Height - t.Height) > 0.5f);
                var opaque = alpha == 255;
                if (opaque)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                }
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, new RlColor((byte)255, (byte)255, (byte)255, alpha));
                if (opaque)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
            }
            else
            {
                // Before the first frame a page is blank, as a browser shows it.
                Raylib.DrawRectangleRec(dest, new RlColor((byte)255, (byte)255, (byte)255, alpha));
            }
            if (view.ShowSpinnerWhileLoading && view.IsLoading) DrawSpinner(view, dest, alpha);
        }
        Prune();
    }

    private void DrawSpinner(WebView view, Rectangle area, byte alpha)
    {
        var center = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        var radius = MathF.Max(8f, MathF.Min(area.Width, area.Height) * 0.05f);
        Raylib.DrawRectangleRec(area, new RlColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.25f)));
        Raylib.DrawRing(center, radius * 0.7f, radius, spin, spin + 270f, 24, new RlColor((byte)255, (byte)255, (byte)255, alpha));
        var text = view.SpinnerText;
        if (string.IsNullOrEmpty(text)) return;
        var size = (int)MathF.Max(12f, radius * 0.9f);
        var width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(center.X - width / 2f), (int)(center.Y + radius * 1.6f), size, new RlColor((byte)255, (byte)255, (byte)255, alpha));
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
            textures[view].Dispose();
            textures.Remove(view);
        }
        gone.Clear();
    }

    /// <summary>The texture of a view, if it has one (tests and benchmarks).</summary>
    internal WebViewTexture? TextureOf(WebView view) => textures.GetValueOrDefault(view);

    public void Dispose()
    {
        foreach (var texture in textures.Values) texture.Dispose();
        textures.Clear();
    }
}
