using System.Numerics;

namespace Expora.Platform.UI;

/// <summary>
/// The area in which a pointer down reaches the object's behaviours (their OnPointerDown). On a
/// rect transform it is the rectangle; otherwise a box of <see cref="Size"/> around the
/// position offset by <see cref="Center"/>, in canvas units under a canvas, else in pixels.
/// </summary>
public sealed class Collider : Behaviour
{
    [SerializeField] private Vector2 center;
    [SerializeField] private Vector2 size = new(100, 100);

    public Vector2 Center { get => center; set => center = value; }
    public Vector2 Size { get => size; set => size = value; }

    /// <summary>The area in world units (the canvas's when under one).</summary>
    public Rect WorldArea
    {
        get
        {
            if (Transform is RectTransform rt)
            {
                var r = rt.WorldRect;
                return new Rect(r.X + center.X, r.Y + center.Y, r.Width, r.Height);
            }
            var p = Transform.Position;
            return new Rect(p.X + center.X - size.X / 2, p.Y + center.Y - size.Y / 2, size.X, size.Y);
        }
    }
}
