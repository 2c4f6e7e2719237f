using System.Diagnostics;
using Expora.Platform;
using Expora.Platform.UI;
using Raylib_cs;

namespace Expora.Player.Rendering;

/// <summary>
/// The fonts in use, one per style and pixel size, baked with every codepoint the texts need.
/// A text with a new codepoint adds it to the set and every font is baked again before the next
/// draw; drawing itself never loads anything.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly Dictionary<(FontStyle, int), Font> fonts = [];
    private readonly HashSet<int> codepoints = [.. TextLayout.BaseCodepoints()];
    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Logger log;
    private bool stale;

    public FontCache(string regularPath, string boldPath, Logger log)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.log = log;
        linePerEm = FontEm.LinePerEm(regularPath);
    }

    private readonly float linePerEm;

    /// <summary>The size to bake and draw a text of <paramref name="cssPixels"/> (its em, as a page sizes it) at.</summary>
    public int PixelSizeFor(float cssPixels) => Math.Max(4, (int)MathF.Round(cssPixels * linePerEm));

    /// <summary>Changes each time the fonts are baked again, so cached layouts know to redo.</summary>
    public int Generation { get; private set; }

    public int CodepointCount => codepoints.Count;

    /// <summary>Notes the codepoints of a text; true when some were new.</summary>
    public bool Need(string text)
    {
        if (!TextLayout.AddMissing(text, codepoints)) return false;
        stale = true;
        return true;
    }

    /// <summary>Bakes again when new codepoints came in. Call before a frame's drawing starts.</summary>
    public void Refresh()
    {
        if (!stale) return;
        stale = false;
        var sw = Stopwatch.StartNew();
        var keys = fonts.Keys.ToArray();
        foreach (var key in keys)
        {
            Raylib.UnloadFont(fonts[key]);
            fonts[key] = Bake(key.Item1, key.Item2);
        }
        Generation++;
        log.Debug($"Fonts baked again with {codepoints.Count} glyphs in {sw.Elapsed.TotalMilliseconds:0} ms");
    }

    public Font Get(FontStyle style, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (fonts.TryGetValue((style, pixelSize), out var font)) return font;
        font = Bake(style, pixelSize);
        fonts[(style, pixelSize)] = font;
        return font;
    }

    private readonly Dictionary<string, byte[]> files = [];

    /// <summary>
    /// The glyphs rasterised and packed into one texture, as the window library's own loader does
    /// but with its skyline packing: its row packing leaves glyphs out of large sizes (a title at
    /// scale 2 lost its "d" and "e").
    /// </summary>
    private unsafe Font Bake(FontStyle style, int size)
    {
        var cps = codepoints.Order().ToArray();
        var path = style == FontStyle.Bold && File.Exists(boldPath) ? boldPath : regularPath;
        if (!files.TryGetValue(path, out var data))
        {
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = []; }
            files[path] = data;
        }
        const int padding = 4;
        Font font;
        fixed (byte* file = data)
        fixed (int* points = cps)
        {
            var glyphs = data.Length > 0 ? Raylib.LoadFontData(file, data.Length, size, points, cps.Length, FontType.Default) : null;
            if (glyphs is null) return Raylib.LoadFontEx(path, size, cps, cps.Length);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, padding, 1);
            // Each glyph's own bitmap is in the texture now: drawing reads only the texture and
            // the metrics, so the copies go (all fonts' together were megabytes).
            for (var i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            font = new Font { BaseSize = size, GlyphCount = cps.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs, Texture = Raylib.LoadTextureFromImage(atlas) };
            Raylib.UnloadImage(atlas);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Horizontal advance of one codepoint in a font, in pixels.</summary>
    public static float Advance(Font font, int codepoint)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
    }

    /// <summary>DejaVu Sans from the usual Debian place, or what fc-match names; null when neither exists.</summary>
    public static (string Regular, string Bold)? FindDefault()
    {
        const string dir = "/usr/share/fonts/truetype/dejavu/";
        if (File.Exists(dir + "DejaVuSans.ttf")) return (dir + "DejaVuSans.ttf", dir + "DejaVuSans-Bold.ttf");
        var regular = FcMatch("DejaVu Sans");
        if (regular is null) return null;
        return (regular, FcMatch("DejaVu Sans:bold") ?? regular);
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false });
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
