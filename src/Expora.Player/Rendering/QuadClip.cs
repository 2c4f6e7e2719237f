using Raylib_cs;

namespace Expora.Player.Rendering;

/// <summary>
/// Cuts a textured quad to a rectangle, its source cut by the same fractions so every pixel
/// left samples where it did. Sources follow Raylib's convention: a negative width or height
/// samples that way flipped (a render texture's bottom-up regions).
/// </summary>
internal static class QuadClip
{
    /// <summary>False when nothing of <paramref name="dest"/> lies inside <paramref name="clip"/>.</summary>
    public static bool Cut(ref Rectangle source, ref Rectangle dest, Rectangle clip)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return false;
        var x0 = MathF.Max(dest.X, clip.X);
        var y0 = MathF.Max(dest.Y, clip.Y);
        var x1 = MathF.Min(dest.X + dest.Width, clip.X + clip.Width);
        var y1 = MathF.Min(dest.Y + dest.Height, clip.Y + clip.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        if (x0 == dest.X && y0 == dest.Y && x1 == dest.X + dest.Width && y1 == dest.Y + dest.Height) return true;
        var (sx, sw) = Span(source.X, source.Width, (x0 - dest.X) / dest.Width, (x1 - dest.X) / dest.Width);
        var (sy, sh) = Span(source.Y, source.Height, (y0 - dest.Y) / dest.Height, (y1 - dest.Y) / dest.Height);
        source = new Rectangle(sx, sy, sw, sh);
        dest = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>The part of a source span from fraction <paramref name="f0"/> to <paramref name="f1"/> of the quad.</summary>
    private static (float Start, float Size) Span(float start, float size, float f0, float f1)
    {
        // A positive span samples start + f * size across the quad; a negative one (flipped)
        // samples start - size + f * size, so its start moves with the far end.
        var part = (f1 - f0) * size;
        return size >= 0 ? (start + f0 * size, part) : (start + (f1 - 1) * size, part);
    }
}
