using System.Numerics;
using Expora.Platform;

namespace BrixUtils;

/// <summary>Screen-space rectangle, centre and whole-pixel size of a UI rectangle.</summary>
public static class UiRectEx
{
    /// <summary>The local rectangle's size scaled by the lossy scale, placed so that the world position stands at the pivot.</summary>
    public static Rect UiRectToScreenSpace(this RectTransform r)
    {
        var local = r.Rect;
        var scale = r.LossyScale;
        var size = new Vector2(local.Width * scale.X, local.Height * scale.Y);
        var position = r.Position;
        var pivot = r.Pivot;
        return new Rect(position.X - size.X * pivot.X, position.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    public static Vector2 CenterToScreenSpace(this RectTransform r)
    {
        var rect = UiRectToScreenSpace(r);
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>The vertical extent of the world corners, truncated toward zero (the bounding box for a rotated rectangle).</summary>
    public static int GetPixelHeight(this RectTransform r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        var min = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var max = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return (int)(max - min);
    }

    public static int GetPixelWidth(this RectTransform r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        var min = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var max = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        return (int)(max - min);
    }
}
