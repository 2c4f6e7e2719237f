namespace Expora.Platform.UI;

/// <summary>
/// A screen's content that keeps its layout when the window is shorter than the canvas's
/// reference height (a canvas that fits the window's height): the children are laid out as tall
/// as they would be at the reference height, scrolled inside this rectangle and cut to it, so a
/// header and footers beside it stay put. The wheel, a drag and the page and arrow keys scroll
/// it; each time it is shown it starts at its top.
/// </summary>
public sealed class ScrollView : ScriptBehaviour, IScrollable
{
    private Canvas? canvas;

    /// <summary>How far the content is scrolled, in canvas units from its top (0 to <see cref="MaxScroll"/>).</summary>
    public float Scroll
    {
        get => MathF.Min(field, MaxScroll);
        private set
        {
            if (field == value) return;
            field = value;
            Changed();
        }
    }

    /// <summary>How far the content can scroll: what the window's height lacks of the canvas's reference height.</summary>
    public float MaxScroll => Canvas?.Shortfall ?? 0f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    float IScrollable.ViewHeight => Transform is RectTransform rt ? rt.Rect.Height : 0f;

    /// <summary>Scrolls by canvas units (positive shows what lies further down); true when it moved.</summary>
    public bool ScrollBy(float units)
    {
        if (!float.IsFinite(units)) return false;
        var now = Scroll;
        var next = Math.Clamp(now + units, 0f, MaxScroll);
        if (next == now) return false;
        Scroll = next;
        return true;
    }

    public void ScrollToTop() => Scroll = 0;

    /// <summary>Every scroll view at or above <paramref name="transform"/> back at its top.</summary>
    public static void ToTopAround(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { } view) view.ScrollToTop();
    }

    private Canvas? Canvas
    {
        get
        {
            if (canvas is null || canvas.IsDestroyed)
            {
                canvas = null;
                for (var t = Transform.Parent; t is not null; t = t.Parent)
                    if (t.SceneObject.GetComponent<Canvas>() is { } c) canvas = c;
            }
            return canvas;
        }
    }

    /// <summary>The space the children are laid out in: the view, lengthened downwards by the scroll range and moved up by the scroll.</summary>
    internal Rect ContentSpace(Rect view)
    {
        var extra = MaxScroll;
        return new Rect(view.X, view.Y - extra + Scroll, view.Width, view.Height + extra);
    }

    protected internal override void OnEnable()
    {
        // A screen shown anew starts at its top.
        Scroll = 0;
        if (Transform is RectTransform rt) rt.Scroller = this;
    }

    protected internal override void OnDisable()
    {
        if (Transform is RectTransform rt && ReferenceEquals(rt.Scroller, this)) rt.Scroller = null;
    }
}
