using Expora.Platform;

namespace Expora.Player.Rendering;

/// <summary>
/// The screen areas painted over with opaque pixels this frame (a shown web view), each at its
/// place in the drawing order. What is drawn before an area and lies beneath it is never seen,
/// and a software renderer pays for every pixel it fills, so the renderer leaves it out; what is
/// drawn after it (a side bar over a page) is drawn as usual. Rectangles are in screen pixels, y up.
/// </summary>
internal sealed class OpaqueCover
{
    // Half a pixel: a rectangle that rounding puts a hair outside a cover still counts as under it.
    private const float Slack = 0.5f;
    private readonly List<(Rect Area, int Order)> areas = [];

    public int Count => areas.Count;

    /// <summary>
    /// Where in the drawing order the things asked about next are drawn: only areas painted
    /// later (a higher order) hide them. Starts below every area.
    /// </summary>
    public int Position { get; set; } = int.MinValue;

    public void Clear()
    {
        areas.Clear();
        Position = int.MinValue;
    }

    /// <summary>An area painted at <paramref name="order"/> in the drawing order (by default, after everything).</summary>
    public void Add(Rect area, int order = int.MaxValue)
    {
        if (area.Width > 0 && area.Height > 0) areas.Add((area, order));
    }

    /// <summary>
    /// True when nothing of <paramref name="r"/> shows on <paramref name="screen"/>: it lies off
    /// the screen, or what of it lies on the screen is under one area. Off-screen geometry is
    /// not free for a software renderer either: it is clipped and binned like any other.
    /// </summary>
    public bool Hides(Rect r, Rect screen)
    {
        var x0 = MathF.Max(r.X, screen.X);
        var y0 = MathF.Max(r.Y, screen.Y);
        var x1 = MathF.Min(r.XMax, screen.XMax);
        var y1 = MathF.Min(r.YMax, screen.YMax);
        if (x1 <= x0 || y1 <= y0) return true;
        return areas.Count > 0 && Hides(new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>True when one area painted after <see cref="Position"/> covers all of <paramref name="r"/>.</summary>
    public bool Hides(Rect r)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i].Order <= Position) continue;
            var a = areas[i].Area;
            if (r.X >= a.X - Slack && r.XMax <= a.XMax + Slack && r.Y >= a.Y - Slack && r.YMax <= a.YMax + Slack) return true;
        }
        return false;
    }

    /// <summary>
    /// The parts of <paramref name="r"/> left to fill, for a plain colour: an area as wide as the
    /// rectangle (a view between a header and a footer) cuts it into the bands above and below.
    /// Returns how many parts went into <paramref name="parts"/>.
    /// </summary>
    public int Visible(Rect r, Span<Rect> parts)
    {
        parts[0] = r;
        var count = 1;
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i].Order <= Position) continue;
            var a = areas[i].Area;
            for (var k = count - 1; k >= 0; k--)
            {
                var p = parts[k];
                if (a.X > p.X + Slack || a.XMax < p.XMax - Slack) continue;
                var bottom = MathF.Max(a.Y, p.Y);
                var top = MathF.Min(a.YMax, p.YMax);
                // Without room for one more part the whole part is kept: drawing too much is only slower.
                if (top <= bottom || count >= parts.Length) continue;
                // Replace the part by what lies below and above the area.
                parts[k] = parts[--count];
                if (bottom - p.Y > Slack) parts[count++] = p with { Height = bottom - p.Y };
                if (p.YMax - top > Slack) parts[count++] = new Rect(p.X, top, p.Width, p.YMax - top);
            }
        }
        return count;
    }
}
