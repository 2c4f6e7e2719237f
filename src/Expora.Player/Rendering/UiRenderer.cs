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
/// corners), button tints, canvas-group alpha, text, the caret of the focused field, and web
/// views (through the painter) where they stand in the tree. It only reads the scene. What lies
/// wholly under an opaque page drawn later is left out. Text layouts are cached per label until
/// the text, size or width changes, so a steady frame allocates nothing.
/// </summary>
internal sealed class UiRenderer : IUiVisitor, IDisposable
{
    private readonly FontCache fonts;
    private readonly Logger log;
    private readonly Dictionary<Label, LabelCache> labels = [];
    private readonly Dictionary<string, (int Version, Texture2D? Texture)> textures = new(StringComparer.Ordinal);
    private readonly List<Label> stale = [];
    private readonly VideoTextures videos = new();
    private float screenHeight;
    private Rect screen;
    private bool scanned;
    private Texts texts = null!;

    public UiRenderer(FontCache fonts, Logger log)
    {
        this.fonts = fonts;
        this.log = log;
    }

    public static RlColor Background { get; } = new(244, 245, 247, 255);

    private readonly OpaqueCover cover = new();
    private IWebViewPainter? painter;
    private Engine? engine;
    // The place of the node being visited in the drawing order.
    private int node;

    /// <summary>Draws every canvas of the engine, and its web views through <paramref name="webViews"/>; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine target, IWebViewPainter? webViews = null)
    {
        screenHeight = target.Screen.Height;
        texts = target.Services.Get<Texts>();
        screen = new Rect(0, 0, target.Screen.Width, target.Screen.Height);
        painter = webViews;
        engine = target;
        cover.Clear();
        clipping = false;
        UiWalker.RefreshCanvases(target);
        videos.Refresh(target);
        if (!scanned)
        {
            // Every text the scene holds, so the first frame bakes its glyphs once.
            scanned = true;
            foreach (var label in target.Scenes.AllComponentsOfType<Label>()) fonts.Need(texts.Shown(label));
        }
        fonts.Refresh();
        _ = Atlas;
        var self = this;
        // First lay out what changed and bake it all in one go (each bake session costs a flush),
        // and note where opaque pages lie; then draw. A full atlas is cleared and everything baked again.
        preparing = true;
        node = 0;
        UiWalker.Walk(target, ref self);
        if (!FlushBakes())
        {
            cover.Clear();
            node = 0;
            UiWalker.Walk(target, ref self);
            FlushBakes();
        }
        preparing = false;
        node = 0;
        UiWalker.Walk(target, ref self);
        while (pendingBars.Count > 0) DrawPendingBar();
        cover.Position = int.MinValue;
        FlushBakes();
        ClipColumns(target);
        if (target.GetSystem<FocusNavigator>()?.Ring is { } ring) DrawFocusRing(ring, target.Screen.UiScale, target.Screen.Width);
        if (labels.Count > 256) Prune();
    }

    /// <summary>Beside a column canvas is the app's background: what its screens lay outside it stays unseen.</summary>
    private void ClipColumns(Engine target)
    {
        var scenes = target.Scenes.LoadedScenes;
        var width = target.Screen.Width;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                if (!roots[r].ActiveInHierarchy || roots[r].GetComponent<Canvas>() is not { Enabled: true, ScaleMode: CanvasScaleMode.Column } canvas) continue;
                var column = canvas.ToScreen(canvas.RectTransform.WorldRect);
                if (column.X > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, MathF.Ceiling(column.X), screenHeight), Background);
                if (column.XMax < width) Raylib.DrawRectangleRec(new Rectangle(MathF.Floor(column.XMax), 0, width - MathF.Floor(column.XMax), screenHeight), Background);
            }
        }
    }

    private static readonly RlColor FocusRingColor = new(31, 41, 51, 255);

    /// <summary>The keyboard focus: a dark outline just outside the control, visible on light and accent fills alike.</summary>
    private void DrawFocusRing(Rect ring, float scale, float screenWidth)
    {
        var gap = 3f * scale;
        var r = ToRaylib(ring);
        // Kept on screen: a control at the window's edge (the footer) still shows all of its ring.
        var x0 = Math.Max(r.X - gap, 1f);
        var y0 = Math.Max(r.Y - gap, 1f);
        var x1 = Math.Min(r.X + r.Width + gap, screenWidth - 1f);
        var y1 = Math.Min(r.Y + r.Height + gap, screenHeight - 1f);
        r = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        var roundness = Math.Min(1f, 2f * 14f * scale / Math.Max(1f, Math.Min(r.Width, r.Height)));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, 2.5f * scale, FocusRingColor);
    }

    private bool preparing;
    // The font is looked up when the bake is drawn: a text with new codepoints later in the same
    // walk bakes the fonts again, and the ones queued before would draw with unloaded textures.
    private readonly List<LabelCache> pendingBakes = [];

    public void Visit(in UiNode node)
    {
        var at = this.node++;
        if (node.Alpha <= 0) return;
        var components = node.Object.Components;
        if (preparing)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Label { Enabled: true } label && !label.IsDestroyed && label.Text.Length > 0)
                    Layout(label, UiWalker.ScreenRect(label.SceneObject, node.Canvas), node.Canvas.ScaleFactor);
                else if (components[i] is WebView view && painter is not null && WebViewSystem.IsDrawn(view) && painter.OpaqueArea(engine!, view, out var area))
                    cover.Add(area, at);
            }
            return;
        }
        cover.Position = at;
        // A scroll view's bar lies above its content: drawn once the walk has left it.
        while (pendingBars.Count > 0 && !node.Object.Transform.IsChildOf(pendingBars[^1].View.Transform)) DrawPendingBar();
        nodeClipped = node.IsClipped;
        if (nodeClipped)
        {
            var c = ToRaylib(node.Clip);
            nodeClip = new Rectangle(MathF.Round(c.X), MathF.Round(c.Y), MathF.Round(c.Width), MathF.Round(c.Height));
            // Wholly scrolled out of its view: nothing of it shows.
            if (nodeClip.Width <= 0 || nodeClip.Height <= 0) return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case WebView view when painter is not null && WebViewSystem.IsDrawn(view):
                    painter.Paint(engine!, view);
                    break;
                case Image { Enabled: true } image when !image.IsDestroyed:
                    DrawImage(image, node);
                    break;
                case Label { Enabled: true } label when !label.IsDestroyed:
                    DrawLabel(label, node);
                    break;
                case ScrollView { Enabled: true, MaxScroll: > 0 } view when !view.IsDestroyed:
                    pendingBars.Add((view, node.Canvas, node.Clip));
                    break;
            }
        }
        nodeClipped = false;
    }

    private static readonly RlColor ScrollBarColor = new(31, 41, 51, 96);
    private readonly List<(ScrollView View, Canvas Canvas, Rect Clip)> pendingBars = [];

    private void DrawPendingBar()
    {
        var (view, canvas, clip) = pendingBars[^1];
        pendingBars.RemoveAt(pendingBars.Count - 1);
        nodeClipped = clip != UiWalker.NoClip;
        var c = ToRaylib(clip);
        nodeClip = new Rectangle(MathF.Round(c.X), MathF.Round(c.Y), MathF.Round(c.Width), MathF.Round(c.Height));
        DrawScrollBar(view, canvas);
        nodeClipped = false;
    }

    /// <summary>A thin bar at the view's right edge: how much of the content shows, and where.</summary>
    private void DrawScrollBar(ScrollView view, Canvas canvas)
    {
        var scale = canvas.ScaleFactor;
        var r = ToRaylib(UiWalker.ScreenRect(view.SceneObject, canvas));
        var viewHeight = r.Height / scale;
        var content = viewHeight + view.MaxScroll;
        if (viewHeight <= 0 || content <= 0) return;
        var inset = 3f * scale;
        var track = r.Height - 2 * inset;
        var thumb = MathF.Max(24f * scale, track * viewHeight / content);
        var y = r.Y + inset + (track - thumb) * (view.Scroll / view.MaxScroll);
        var width = 4f * scale;
        DrawRounded(new Rectangle(MathF.Round(r.X + r.Width - inset - width), MathF.Round(y), MathF.Round(width), MathF.Round(thumb)), width / 2, ScrollBarColor);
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
        else if (g is Image && g.SceneObject.GetComponent<InputField>() is { Enabled: true } field)
        {
            // The field's own image is its border: the accent while it has the keyboard, a warning when full.
            if (field.ShowsLimitReached) c = field.LimitColor;
            else if (field.IsFocused && field.FocusedColor.A > 0) c = field.FocusedColor;
        }
        return c.WithAlpha(c.A * node.Alpha);
    }

    private Rectangle ToRaylib(Rect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private Rect FromRaylib(Rectangle r) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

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
        var fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0) return;
        // Turned about the view axis (a map, a spinner, a card on its way): one turned quad.
        var q = image.Transform.Rotation;
        var turn = MathF.Abs(q.Z) < 1e-5f ? 0f : Rotations.ToEuler(q).Z;
        var isTurned = turn > 0.01f && turn < 359.99f;
        var focused = image.SceneObject.GetComponent<InputField>() is { IsFocused: true, ShowsLimitReached: false } f && f.FocusedColor.A > 0 ? f : null;
        var ring = focused is null ? 0f : 3f * node.Canvas.ScaleFactor;
        // What it may paint: a turned quad reaches out to its diagonal, a focused field's halo by the ring.
        var reach = isTurned ? MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2 - MathF.Min(rect.Width, rect.Height) / 2 : ring;
        if (cover.Hides(new Rect(rect.X - reach, rect.Y - reach, rect.Width + 2 * reach, rect.Height + 2 * reach), screen)) return;
        var rl = ToRaylib(rect);
        var tint = ToRaylib(color);
        if (focused is not null)
        {
            // The focus ring the organiser's pages draw: 3 px of the accent at 40 % around the field.
            var halo = focused.FocusedColor.WithAlpha(0.4f * node.Alpha);
            DrawRounded(new Rectangle(rl.X - ring, rl.Y - ring, rl.Width + 2 * ring, rl.Height + 2 * ring), image.CornerRadius * node.Canvas.ScaleFactor + ring, ToRaylib(halo));
        }

        if (isTurned && image.Transform is RectTransform turned)
        {
            var scissored = BeginScissor();
            DrawTurned(image, turned, rect, turn, node.Canvas.ScaleFactor, tint);
            if (scissored) Raylib.EndScissorMode();
            return;
        }

        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var scissored = BeginScissor();
            DrawRadial(image, rl, fill, tint);
            if (scissored) Raylib.EndScissorMode();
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

        // A video drawn in this image takes the place of its picture, in its own colours: the
        // image's colour is the poster shown until the first frame.
        var video = videos.For(image);
        if (video is not null) tint = new RlColor((byte)255, (byte)255, (byte)255, tint.A);
        var texture = video ?? (image.Picture.Length > 0 ? Texture(image) : null);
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
            Quad(tex, src, dst, tint);
            return;
        }

        var radius = image.CornerRadius * node.Canvas.ScaleFactor;
        if (radius < 0.5f)
        {
            if (cover.Count == 0)
            {
                Solid(clip, tint);
                return;
            }
            Span<Rect> parts = stackalloc Rect[8];
            var n = cover.Visible(FromRaylib(clip), parts);
            for (var i = 0; i < n; i++) Solid(ToRaylib(parts[i]), tint);
            return;
        }
        if (fill < 1) ClipTo(new Rectangle(MathF.Floor(clip.X), MathF.Floor(clip.Y), MathF.Ceiling(clip.Width), MathF.Ceiling(clip.Height)));
        DrawRounded(rl, radius, tint);
        clipping = false;
    }

    /// <summary>
    /// A shape that is not a quad (turned, a pie) inside a scroll view is cut by a scissor; true
    /// when one was begun. It splits the batch, which costs, but only such shapes in a view pay it.
    /// </summary>
    private bool BeginScissor()
    {
        if (!nodeClipped) return false;
        Raylib.BeginScissorMode((int)nodeClip.X, (int)nodeClip.Y, (int)nodeClip.Width, (int)nodeClip.Height);
        return true;
    }

    private void DrawTurned(Image image, RectTransform rt, Rect bounds, float degrees, float scale, RlColor tint)
    {
        var size = rt.Rect.Size * new Vector2(rt.LossyScale.X, rt.LossyScale.Y) * scale;
        var center = new Vector2(bounds.X + bounds.Width / 2, screenHeight - (bounds.Y + bounds.Height / 2));
        var video = videos.For(image);
        if (video is not null) tint = new RlColor((byte)255, (byte)255, (byte)255, tint.A);
        var texture = video ?? (image.Picture.Length > 0 ? Texture(image) : null);
        if (texture is { } tex)
        {
            if (image.PreserveAspect)
            {
                var s = MathF.Min(size.X / tex.Width, size.Y / tex.Height);
                size = new Vector2(tex.Width * s, tex.Height * s);
            }
            // Screen y runs down, so a turn that is anticlockwise in the scene is clockwise to Raylib.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, -degrees, tint);
            return;
        }
        Raylib.DrawTexturePro(Atlas.Texture, UiAtlas.Solid, new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, -degrees, tint);
    }

    /// <summary>
    /// A rounded rectangle as seven quads: four corners cut from the atlas's smooth disc and three
    /// plain rectangles. Cheaper than Raylib's triangle fans and anti-aliased without MSAA.
    /// </summary>
    private void DrawRounded(Rectangle r, float radius, RlColor tint)
    {
        var tex = Atlas.Texture;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        Quad(tex, UiAtlas.DiscQuarter(0), new Rectangle(r.X, r.Y, radius, radius), tint);
        Quad(tex, UiAtlas.DiscQuarter(1), new Rectangle(r.X + r.Width - radius, r.Y, radius, radius), tint);
        Quad(tex, UiAtlas.DiscQuarter(2), new Rectangle(r.X, r.Y + r.Height - radius, radius, radius), tint);
        Quad(tex, UiAtlas.DiscQuarter(3), new Rectangle(r.X + r.Width - radius, r.Y + r.Height - radius, radius, radius), tint);
        if (r.Width > 2 * radius) Solid(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), tint);
        if (r.Height > 2 * radius)
        {
            Solid(new Rectangle(r.X, r.Y + radius, radius, r.Height - 2 * radius), tint);
            Solid(new Rectangle(r.X + r.Width - radius, r.Y + radius, radius, r.Height - 2 * radius), tint);
        }
    }

    private UiAtlas? atlas;

    private UiAtlas Atlas
    {
        get
        {
            if (atlas is not null) return atlas;
            atlas = new UiAtlas();
            // Shapes (pies) take their texel from the same texture, so the frame stays one batch.
            Raylib.SetShapesTexture(atlas.Texture, UiAtlas.Solid);
            return atlas;
        }
    }

    /// <summary>A plain rectangle as a quad of the disc's solid middle: same texture, same batch.</summary>
    private void Solid(Rectangle r, RlColor tint) => Quad(Atlas.Texture, UiAtlas.Solid, r, tint);

    private bool clipping;
    private Rectangle clipArea;

    /// <summary>
    /// Until <see cref="clipping"/> is reset, quads are cut to <paramref name="area"/> (whole
    /// pixels, screen coordinates) as a scissor would: a scissor change splits the batch, and each
    /// split costs a software renderer a pass over the whole frame.
    /// </summary>
    private void ClipTo(Rectangle area)
    {
        clipping = true;
        clipArea = area;
    }

    // The view of the scroll views the object being drawn lies in, while it has one.
    private bool nodeClipped;
    private Rectangle nodeClip;

    /// <summary>An axis-aligned textured quad, cut to the clip area while there is one, and to the node's scroll view.</summary>
    private void Quad(Texture2D texture, Rectangle source, Rectangle dest, RlColor tint)
    {
        if (clipping && !QuadClip.Cut(ref source, ref dest, clipArea)) return;
        if (nodeClipped && !QuadClip.Cut(ref source, ref dest, nodeClip)) return;
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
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
        if (textures.TryGetValue(path, out var cached))
        {
            if (cached.Version == image.PictureVersion) return cached.Texture;
            // The file was written again (a new e-badge): read it afresh.
            if (cached.Texture is { } old) Raylib.UnloadTexture(old);
        }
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
        textures[path] = (image.PictureVersion, loaded);
        return loaded;
    }

    // ---- text ----

    private sealed class LabelCache
    {
        // The label's text as set (in the app's language) and as shown (in the UI's).
        public string Key = "";
        public int TextsVersion = -1;
        public string Text = "";
        public int PixelSize;
        public FontStyle Style;
        public float Width;
        public bool Wrap;
        public float LineSpacing;
        public TextAnchor Alignment;
        public int Generation = -1;
        public List<TextLine> Lines = [];
        public bool Seen;

        // The lines drawn once into a texture, white on clear, tinted when drawn.
        public Rectangle Source;
        public bool HasBaked;
        public float BakedWidth;
        public float BakedHeight;
        public int AtlasGeneration = -1;
        public float LineHeight;
        public float MaxLineWidth;
    }

    private LabelCache Layout(Label label, Rect rect, float scale)
    {
        var pixelSize = fonts.PixelSizeFor(label.FontSize * scale);
        if (!labels.TryGetValue(label, out var cache))
        {
            cache = new LabelCache();
            labels[label] = cache;
        }
        cache.Seen = true;
        var width = rect.Width;
        if (ReferenceEquals(cache.Key, label.Text) && cache.TextsVersion == texts.Version && cache.PixelSize == pixelSize && cache.Style == label.FontStyle
            && cache.Wrap == label.Wrap && MathF.Abs(cache.Width - width) < 0.5f && cache.Generation == fonts.Generation
            && cache.LineSpacing == label.LineSpacing && cache.Alignment == label.Alignment && cache.AtlasGeneration == Atlas.Generation)
        {
            return cache;
        }
        Rebuild(cache, label, pixelSize, width, scale);
        return cache;
    }

    // Apart from Layout so the closure below is only made when a layout is redone.
    private void Rebuild(LabelCache cache, Label label, int pixelSize, float width, float scale)
    {
        var text = texts.Shown(label);
        if (fonts.Need(text)) fonts.Refresh();
        var font = fonts.Get(label.FontStyle, pixelSize);
        cache.Key = label.Text;
        cache.TextsVersion = texts.Version;
        cache.Text = text;
        cache.PixelSize = pixelSize;
        cache.Style = label.FontStyle;
        cache.Wrap = label.Wrap;
        cache.Width = width;
        cache.LineSpacing = label.LineSpacing;
        cache.Alignment = label.Alignment;
        cache.Generation = fonts.Generation;
        cache.Lines = TextLayout.Lay(text, width, label.Wrap, cp => FontCache.Advance(font, cp));
        cache.LineHeight = label.FontSize * label.LineSpacing * scale;
        cache.MaxLineWidth = 0;
        foreach (var line in cache.Lines) cache.MaxLineWidth = MathF.Max(cache.MaxLineWidth, line.Width);
        Bake(cache);
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>Queues the lines for the atlas, so a frame draws a label as one quad.</summary>
    private void Bake(LabelCache cache)
    {
        cache.HasBaked = false;
        cache.AtlasGeneration = Atlas.Generation;
        if (cache.MaxLineWidth <= 0 || cache.Lines.Count == 0) return;
        pendingBakes.Add(cache);
    }

    /// <summary>Bakes the queued labels in one texture-mode session; false when the atlas had to be cleared (bake again).</summary>
    private unsafe bool FlushBakes()
    {
        if (pendingBakes.Count == 0) return true;
        var atlas = Atlas;
        var cleared = false;
        Raylib.BeginTextureMode(atlas.Target);
        // Coverage adds up in alpha instead of being squared by the usual blend.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var cache in pendingBakes)
        {
            var font = fonts.Get(cache.Style, cache.PixelSize);
            var w = Math.Min((int)MathF.Ceiling(MathF.Max(cache.Width, cache.MaxLineWidth)), UiAtlas.Size);
            var h = (int)MathF.Ceiling(cache.Lines.Count * cache.LineHeight);
            if (!atlas.TryAllocate(w, h, out var at, out var source))
            {
                cleared = true;
                break;
            }
            var horizontal = (int)cache.Alignment % 3;
            var inset = (cache.LineHeight - cache.PixelSize) / 2;
            for (var i = 0; i < cache.Lines.Count; i++)
            {
                var line = cache.Lines[i];
                if (line.Codepoints.Length == 0) continue;
                var lx = horizontal switch
                {
                    0 => 0,
                    1 => (w - line.Width) / 2,
                    _ => w - line.Width,
                };
                fixed (int* cps = line.Codepoints)
                {
                    Raylib.DrawTextCodepoints(font, cps, line.Codepoints.Length, new Vector2(at.X + MathF.Round(lx), at.Y + MathF.Round(i * cache.LineHeight + inset)), cache.PixelSize, 0, RlColor.White);
                }
            }
            cache.Source = source;
            cache.HasBaked = true;
            cache.BakedWidth = w;
            cache.BakedHeight = h;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        pendingBakes.Clear();
        if (!cleared) return true;
        // Full: start again. Every cached label is now stale and lays out and bakes anew.
        atlas.Clear();
        return false;
    }

    private void DrawLabel(Label label, in UiNode node)
    {
        var rect = UiWalker.ScreenRect(label.SceneObject, node.Canvas);
        var field = label.Transform.Parent?.SceneObject.GetComponent<InputField>();
        var caretHere = field is { IsFocused: true } && ReferenceEquals(field.TextComponent, label);
        if (label.Text.Length == 0 && !caretHere) return;
        var color = Tinted(label, node);
        var scale = node.Canvas.ScaleFactor;
        var cache = Layout(label, rect, scale);
        var lineHeight = cache.LineHeight;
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
        // A texture wider than the rectangle (a line that does not fit) overflows as the alignment says.
        var left = rl.X - (cache.BakedWidth - rl.Width) * horizontal / 2f;
        // A field's text stays inside the field and scrolls so the caret is in view.
        var fieldText = field is not null && ReferenceEquals(field.TextComponent, label);
        if (fieldText && caretHere && horizontal == 0 && cache.Lines.Count > 0)
        {
            var first = cache.Lines[0];
            var index = CodepointIndex(field!.Text, field.CaretPosition);
            float offset = 0;
            for (var k = 0; k < index && k < first.Advances.Length; k++) offset += first.Advances[k];
            var room = rl.Width - 2 * scale;
            if (offset > room) left -= offset - room;
        }
        // The text may overflow the label's rectangle; the caret stays inside it.
        var bx0 = MathF.Min(left, rl.X);
        var by0 = MathF.Min(top, rl.Y);
        var bx1 = MathF.Max(left + cache.BakedWidth, rl.X + rl.Width);
        var by1 = MathF.Max(top + cache.BakedHeight, rl.Y + rl.Height);
        if (cover.Hides(FromRaylib(new Rectangle(bx0, by0, bx1 - bx0, by1 - by0)), screen)) return;
        if (fieldText) ClipTo(new Rectangle(MathF.Floor(rl.X), MathF.Floor(rl.Y), MathF.Ceiling(rl.Width) + 1, MathF.Ceiling(rl.Height) + 1));
        if (fieldText && horizontal == 0)
        {
            var stops = StopsOf(field!, cache, left);
            if (field!.IsFocused && field.HasSelection && stops.Length == field.Text.Length + 1)
            {
                var x0 = stops[field.SelectionStart];
                var x1 = stops[field.SelectionEnd];
                var inset0 = (lineHeight - cache.PixelSize) / 2;
                Solid(new Rectangle(MathF.Round(x0), MathF.Round(top + inset0), MathF.Round(x1 - x0), cache.PixelSize * 1.1f), ToRaylib(Selection.WithAlpha(Selection.A * node.Alpha)));
            }
        }
        if (cache.HasBaked && color.A > 0)
        {
            Quad(Atlas.Texture, cache.Source, new Rectangle(MathF.Round(left), MathF.Round(top), cache.BakedWidth, cache.BakedHeight), ToRaylib(color));
        }
        if (caretHere && field!.CaretShown)
        {
            var inset = (lineHeight - cache.PixelSize) / 2;
            var first = cache.Lines.Count > 0 ? cache.Lines[0] : null;
            var caretX = horizontal switch
            {
                0 => rl.X,
                1 => rl.X + rl.Width / 2,
                _ => rl.X + rl.Width,
            };
            if (first is not null && first.Codepoints.Length > 0)
            {
                caretX = horizontal switch
                {
                    0 => left,
                    1 => left + (cache.BakedWidth - first.Width) / 2,
                    _ => left + cache.BakedWidth - first.Width,
                };
                var index = CodepointIndex(field.Text, field.CaretPosition);
                for (var k = 0; k < index && k < first.Advances.Length; k++) caretX += first.Advances[k];
            }
            var caretColor = label.Color.WithAlpha(node.Alpha);
            Solid(new Rectangle(MathF.Round(caretX), MathF.Round(top + inset), Math.Max(1, scale * 1.5f), cache.PixelSize * 1.1f), ToRaylib(caretColor));
        }
        clipping = false;
    }

    private static readonly Color Selection = new(0.18f, 0.36f, 0.92f, 0.28f);

    /// <summary>Screen x of each caret position of a field's one line, kept on the field for the mouse; reuses its array.</summary>
    private static float[] StopsOf(InputField field, LabelCache cache, float left)
    {
        var text = field.Text;
        var stops = field.CaretStops.Length == text.Length + 1 ? field.CaretStops : new float[text.Length + 1];
        var advances = cache.Lines.Count > 0 && !field.Password ? cache.Lines[0].Advances : [];
        var x = left;
        var cp = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            stops[i] = x;
            if (i == text.Length) break;
            if (char.IsHighSurrogate(text[i])) continue;
            if (cp < advances.Length) x += advances[cp];
            cp++;
        }
        field.CaretStops = stops;
        return stops;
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
        foreach (var l in stale)
        {
            labels.Remove(l);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t.Texture is { } tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
        videos.Dispose();
        atlas?.Dispose();
        atlas = null;
        labels.Clear();
    }
}
