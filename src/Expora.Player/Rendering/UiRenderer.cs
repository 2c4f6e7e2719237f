using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;
using Raylib_cs;
using Color = Expora.Platform.Color;
using Image = Expora.Platform.UI.Image;
using Rect = Expora.Platform.Rect;
using RlColor = Raylib_cs.Color;

namespace Expora.Player.Rendering;

/// <summary>
/// Draws the canvases in hierarchy order with Raylib: images (colour, picture, fills, rounded
/// corners), button tints, canvas-group alpha, text and the caret of the focused field. It only
/// reads the scene. Text layouts are cached per label until the text, size or width changes, so
/// a steady frame allocates nothing.
/// </summary>
internal sealed class UiRenderer : IUiVisitor, IDisposable
{
    private readonly FontCache fonts;
    private readonly Logger log;
    private readonly Dictionary<Label, LabelCache> labels = [];
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly List<Label> stale = [];
    private float screenHeight;

    public UiRenderer(FontCache fonts, Logger log)
    {
        this.fonts = fonts;
        this.log = log;
    }

    public static RlColor Background { get; } = new(244, 245, 247, 255);

    /// <summary>Draws every canvas of the engine; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine target)
    {
        screenHeight = target.Screen.Height;
        UiWalker.RefreshCanvases(target);
        fonts.Refresh();
        Disc();
        var self = this;
        UiWalker.Walk(target, ref self);
        if (labels.Count > 256) Prune();
    }

    public void Visit(in UiNode node)
    {
        if (node.Alpha <= 0) return;
        var components = node.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true } image when !image.IsDestroyed:
                    DrawImage(image, node);
                    break;
                case Label { Enabled: true } label when !label.IsDestroyed:
                    DrawLabel(label, node);
                    break;
            }
        }
    }

    // ---- images ----

    private static Color Tinted(Graphic g, in UiNode node)
    {
        var c = g.Color;
        var button = g.SceneObject.GetComponent<Button>();
        if (button is { Enabled: true } && ReferenceEquals(button.TargetGraphic, g))
        {
            c *= node.Interactable ? button.CurrentTint : button.DisabledColor;
        }
        return c.WithAlpha(c.A * node.Alpha);
    }

    private Rectangle ToRaylib(Rect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void DrawImage(Image image, in UiNode node)
    {
        var color = Tinted(image, node);
        if (color.A <= 0) return;
        var rect = UiWalker.ScreenRect(image.SceneObject, node.Canvas);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var rl = ToRaylib(rect);
        var tint = ToRaylib(color);
        var fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0) return;

        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rl, fill, tint);
            return;
        }

        var clip = rl;
        if (fill < 1)
        {
            if (image.FillMethod == FillMethod.Horizontal)
            {
                clip.Width = rl.Width * fill;
                if (image.FillOrigin == 1) clip.X = rl.X + rl.Width - clip.Width;
            }
            else
            {
                clip.Height = rl.Height * fill;
                if (image.FillOrigin != 1) clip.Y = rl.Y + rl.Height - clip.Height;
            }
        }

        var texture = image.Picture.Length > 0 ? Texture(image) : null;
        if (texture is { } tex)
        {
            var dest = image.PreserveAspect ? Fit(rl, tex.Width, tex.Height) : rl;
            // The visible part of the picture is the same fraction of its source.
            var fx = (clip.X - dest.X) / dest.Width;
            var fy = (clip.Y - dest.Y) / dest.Height;
            var fw = Math.Min(clip.Width / dest.Width, 1);
            var fh = Math.Min(clip.Height / dest.Height, 1);
            var src = new Rectangle(Math.Max(fx, 0) * tex.Width, Math.Max(fy, 0) * tex.Height, fw * tex.Width, fh * tex.Height);
            var dst = new Rectangle(Math.Max(clip.X, dest.X), Math.Max(clip.Y, dest.Y), fw * dest.Width, fh * dest.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            return;
        }

        var radius = image.CornerRadius * node.Canvas.ScaleFactor;
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(clip, tint);
            return;
        }
        var scissor = fill < 1;
        if (scissor) Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        DrawRounded(rl, radius, tint);
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>
    /// A rounded rectangle as seven quads: four corners cut from a smooth disc texture and three
    /// plain rectangles. Cheaper than Raylib's triangle fans and anti-aliased without MSAA.
    /// </summary>
    private void DrawRounded(Rectangle r, float radius, RlColor tint)
    {
        var disc = Disc();
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var half = disc.Width / 2f;
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, half, half), new Rectangle(r.X, r.Y, radius, radius), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(disc, new Rectangle(half, 0, half, half), new Rectangle(r.X + r.Width - radius, r.Y, radius, radius), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(disc, new Rectangle(0, half, half, half), new Rectangle(r.X, r.Y + r.Height - radius, radius, radius), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(disc, new Rectangle(half, half, half, half), new Rectangle(r.X + r.Width - radius, r.Y + r.Height - radius, radius, radius), Vector2.Zero, 0, tint);
        if (r.Width > 2 * radius) Raylib.DrawRectangleRec(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), tint);
        if (r.Height > 2 * radius)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + radius, radius, r.Height - 2 * radius), tint);
            Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - radius, r.Y + radius, radius, r.Height - 2 * radius), tint);
        }
    }

    private Texture2D? disc;

    private unsafe Texture2D Disc()
    {
        if (disc is { } made) return made;
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Coverage of the pixel by a disc filling the square, with a one-pixel soft edge.
                var dx = x + 0.5f - size / 2f;
                var dy = y + 0.5f - size / 2f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(size / 2f - d + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            disc = texture;
            // Shapes take their texel from the disc's solid middle, so rectangles, corners and
            // pies share one texture and batch into few draw calls.
            Raylib.SetShapesTexture(texture, new Rectangle(size / 2 - 8, size / 2 - 8, 16, 16));
            return texture;
        }
    }

    private static void DrawRadial(Image image, Rectangle rl, float fill, RlColor tint)
    {
        var center = new Vector2(rl.X + rl.Width / 2, rl.Y + rl.Height / 2);
        var radius = Math.Min(rl.Width, rl.Height) / 2;
        // Raylib's angles grow clockwise on screen from the +x axis; origin 0 is the top.
        var start = -90f + 90f * (image.FillOrigin & 3);
        var sweep = 360f * fill;
        var (a, b) = image.FillClockwise ? (start, start + sweep) : (start - sweep, start);
        Raylib.DrawCircleSector(center, radius, a, b, 72, tint);
    }

    private static Rectangle Fit(Rectangle r, int w, int h)
    {
        var s = Math.Min(r.Width / w, r.Height / h);
        var fw = w * s;
        var fh = h * s;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    private Texture2D? Texture(Image image)
    {
        var path = image.PicturePath;
        if (textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                loaded = t;
            }
        }
        if (loaded is null) log.Warning($"Image '{image.Name}': picture '{path}' cannot be read; drawing its colour instead", image.SceneObject);
        textures[path] = loaded;
        return loaded;
    }

    // ---- text ----

    private sealed class LabelCache
    {
        public string Text = "";
        public int PixelSize;
        public FontStyle Style;
        public float Width;
        public bool Wrap;
        public int Generation = -1;
        public List<TextLine> Lines = [];
        public bool Seen;
    }

    private LabelCache Layout(Label label, Rect rect, float scale)
    {
        var pixelSize = Math.Max(4, (int)MathF.Round(label.FontSize * scale));
        if (!labels.TryGetValue(label, out var cache))
        {
            cache = new LabelCache();
            labels[label] = cache;
        }
        cache.Seen = true;
        var width = rect.Width;
        if (ReferenceEquals(cache.Text, label.Text) && cache.PixelSize == pixelSize && cache.Style == label.FontStyle
            && cache.Wrap == label.Wrap && MathF.Abs(cache.Width - width) < 0.5f && cache.Generation == fonts.Generation)
        {
            return cache;
        }
        Rebuild(cache, label, pixelSize, width);
        return cache;
    }

    // Apart from Layout so the closure below is only made when a layout is redone.
    private void Rebuild(LabelCache cache, Label label, int pixelSize, float width)
    {
        if (fonts.Need(label.Text)) fonts.Refresh();
        var font = fonts.Get(label.FontStyle, pixelSize);
        cache.Text = label.Text;
        cache.PixelSize = pixelSize;
        cache.Style = label.FontStyle;
        cache.Wrap = label.Wrap;
        cache.Width = width;
        cache.Generation = fonts.Generation;
        cache.Lines = TextLayout.Lay(label.Text, width, label.Wrap, cp => FontCache.Advance(font, cp));
    }

    private unsafe void DrawLabel(Label label, in UiNode node)
    {
        var rect = UiWalker.ScreenRect(label.SceneObject, node.Canvas);
        var field = label.Transform.Parent?.SceneObject.GetComponent<InputField>();
        var caretHere = field is { IsFocused: true } && ReferenceEquals(field.TextComponent, label);
        if (label.Text.Length == 0 && !caretHere) return;
        var color = Tinted(label, node);
        var scale = node.Canvas.ScaleFactor;
        var cache = Layout(label, rect, scale);
        var font = fonts.Get(cache.Style, cache.PixelSize);
        var lineHeight = label.FontSize * label.LineSpacing * scale;
        var total = cache.Lines.Count * lineHeight;
        var rl = ToRaylib(rect);
        var vertical = (int)label.Alignment / 3;
        var horizontal = (int)label.Alignment % 3;
        var top = vertical switch
        {
            0 => rl.Y,
            1 => rl.Y + (rl.Height - total) / 2,
            _ => rl.Y + rl.Height - total,
        };
        var tint = ToRaylib(color);
        var inset = (lineHeight - cache.PixelSize) / 2;
        float caretX = rl.X, caretY = top + inset;
        if (horizontal == 1) caretX = rl.X + rl.Width / 2;
        else if (horizontal == 2) caretX = rl.X + rl.Width;
        for (var i = 0; i < cache.Lines.Count; i++)
        {
            var line = cache.Lines[i];
            var x = horizontal switch
            {
                0 => rl.X,
                1 => rl.X + (rl.Width - line.Width) / 2,
                _ => rl.X + rl.Width - line.Width,
            };
            var y = top + i * lineHeight + inset;
            if (line.Codepoints.Length > 0 && color.A > 0)
            {
                fixed (int* cps = line.Codepoints)
                {
                    Raylib.DrawTextCodepoints(font, cps, line.Codepoints.Length, new Vector2(MathF.Round(x), MathF.Round(y)), cache.PixelSize, 0, tint);
                }
            }
            if (i == 0)
            {
                caretX = x;
                caretY = y;
            }
        }
        if (caretHere && field!.CaretBlinkTime % 1.0f < 0.55f)
        {
            var first = cache.Lines.Count > 0 ? cache.Lines[0] : null;
            var index = CodepointIndex(field.Text, field.CaretPosition);
            if (first is not null)
            {
                for (var k = 0; k < index && k < first.Advances.Length; k++) caretX += first.Advances[k];
            }
            var caretColor = label.Color.WithAlpha(node.Alpha);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(caretX), caretY, Math.Max(1, scale * 1.5f), cache.PixelSize * 1.1f), ToRaylib(caretColor));
        }
    }

    private static int CodepointIndex(string text, int utf16Index)
    {
        var n = 0;
        for (var i = 0; i < utf16Index && i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i])) n++;
        }
        return n;
    }

    private void Prune()
    {
        // Forget labels that were destroyed or not drawn since the last prune.
        foreach (var (label, cache) in labels)
        {
            if (!cache.Seen || label.IsDestroyed) stale.Add(label);
            cache.Seen = false;
        }
        foreach (var l in stale) labels.Remove(l);
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
        if (disc is { } d) Raylib.UnloadTexture(d);
    }
}
