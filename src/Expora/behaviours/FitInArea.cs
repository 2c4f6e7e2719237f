using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>
/// Keeps a picture whole inside its parent's rectangle however it is turned (the hall map on its
/// side in landscape still shows every hall), as large as it fits. The wheel over it and Ctrl +
/// and Ctrl - zoom it, up to <see cref="maxZoom"/> times; a drag moves a zoomed picture about,
/// never so far that it leaves a gap. Shown again, it starts whole.
/// </summary>
public sealed class FitInArea : ScriptBehaviour
{
    public float maxZoom = 4f;

    private float zoom = 1f;
    private Vector2 pan;
    private bool dragging;
    private Vector2 last;

    /// <summary>How many times larger than its fit the picture is drawn (1 when whole).</summary>
    public float Zoom => zoom;

    /// <summary>Zooms by a factor, within 1 (whole) and <see cref="maxZoom"/>.</summary>
    public void ZoomBy(float factor)
    {
        if (float.IsFinite(factor) && factor > 0) zoom = Math.Clamp(zoom * factor, 1f, MathF.Max(1f, maxZoom));
    }

    protected override void OnEnable()
    {
        zoom = 1f;
        pan = Vector2.Zero;
        dragging = false;
    }

    protected override void Update()
    {
        if (Transform is not RectTransform picture || picture.Parent is not RectTransform area) return;
        if (GetComponentInParent<Canvas>() is { } canvas)
        {
            var room = canvas.ToScreen(area.WorldRect);
            var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            if (ctrl && Input.GetKeyDown(KeyCode.Plus)) ZoomBy(1.25f);
            if (ctrl && Input.GetKeyDown(KeyCode.Minus)) ZoomBy(0.8f);
            var pointer = Input.PointerPosition;
            if (Input.WheelDelta != 0 && room.Contains(pointer)) ZoomBy(MathF.Pow(1.2f, Input.WheelDelta));
            if (Input.PointerDown && room.Contains(pointer)) (dragging, last) = (true, pointer);
            if (dragging)
            {
                pan += (pointer - last) / MathF.Max(canvas.ScaleFactor, 0.01f);
                last = pointer;
                dragging = Input.PointerHeld;
            }
        }
        Fit(picture, area.Rect.Size);
    }

    private void Fit(RectTransform picture, Vector2 room)
    {
        var size = picture.Rect.Size;
        // A quarter turn swaps the sides the picture needs room for.
        var turned = MathF.Abs(MathF.Sin(picture.LocalEulerAngles.Z * MathF.PI / 180f)) > 0.7f;
        var (w, h) = turned ? (size.Y, size.X) : (size.X, size.Y);
        if (w <= 0 || h <= 0 || room.X <= 0 || room.Y <= 0) return;
        var s = MathF.Min(room.X / w, room.Y / h) * zoom;
        var spare = new Vector2(MathF.Max(0, (w * s - room.X) / 2), MathF.Max(0, (h * s - room.Y) / 2));
        pan = Vector2.Clamp(pan, -spare, spare);
        if (picture.LocalScale.X != s) picture.LocalScale = new Vector3(s, s, 1f);
        if (picture.AnchoredPosition != pan) picture.AnchoredPosition = pan;
    }
}
