using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// A native list drawn with a fixed set of rows cloned once from a template row: only the rows
/// on screen exist, and scrolling (the wheel over the list) shows other entries in them, so a
/// long list opens as fast as a short one. A row is the template's copy with its own button, a
/// "Text" label (its title, as any button's text) and a "Detail" label, and an optional
/// "RemoveBtn" button.
/// </summary>
internal sealed class RowList
{
    public sealed class Row
    {
        internal Row(SceneObject go)
        {
            Go = go;
            Button = go.GetComponent<Button>() ?? throw new InvalidOperationException($"The row template '{go.Name}' has no Button.");
            Background = go.GetComponent<Image>();
            Title = Child(go, "Text").GetComponent<Label>() ?? throw new InvalidOperationException($"The row template '{go.Name}' has no Text label.");
            Detail = Child(go, "Detail").GetComponent<Label>() ?? throw new InvalidOperationException($"The row template '{go.Name}' has no Detail label.");
            Remove = go.Transform.Find("RemoveBtn")?.SceneObject.GetComponent<Button>();
        }

        public SceneObject Go { get; }
        public Button Button { get; }
        public Image? Background { get; }
        public Label Title { get; }
        public Label Detail { get; }
        public Button? Remove { get; }

        private static SceneObject Child(SceneObject go, string name) =>
            go.Transform.Find(name)?.SceneObject ?? throw new InvalidOperationException($"The row template '{go.Name}' has no child '{name}'.");
    }

    private readonly Row[] rows;
    private readonly Action<Row, int> fill;
    private readonly RectTransform area;
    private int count;

    /// <param name="template">The row to copy (kept inactive); the copies go beside it, one under the other from its place.</param>
    /// <param name="area">The list's rectangle: the wheel over it scrolls the list.</param>
    /// <param name="rowCount">How many rows exist: the most the list shows at once.</param>
    /// <param name="fill">Shows entry <c>index</c> in a row.</param>
    /// <param name="tapped">A tap on a row's button, with the entry's index.</param>
    /// <param name="removeTapped">A tap on a row's "RemoveBtn", with the entry's index.</param>
    public RowList(SceneObject template, RectTransform area, int rowCount, Action<Row, int> fill, Action<int> tapped, Action<int>? removeTapped = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.fill = fill;
        this.area = area;
        template.SetActive(false);
        var templateRect = template.Transform as RectTransform ?? throw new InvalidOperationException($"The row template '{template.Name}' has no rect.");
        var step = templateRect.SizeDelta.Y;
        rows = new Row[rowCount];
        for (var i = 0; i < rowCount; i++)
        {
            var go = EngineObject.Instantiate(template, template.Transform.Parent);
            go.Name = template.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var rect = (RectTransform)go.Transform;
            rect.AnchoredPosition = templateRect.AnchoredPosition - new Vector2(0, step * i);
            var row = new Row(go);
            var slot = i;
            row.Button.onClick.AddListener(() => tapped(First + slot));
            if (row.Remove is { } remove && removeTapped is not null) remove.onClick.AddListener(() => removeTapped(First + slot));
            rows[i] = row;
        }
    }

    /// <summary>The entry shown in the first row.</summary>
    public int First { get; private set; }

    public int Count => count;

    public int RowCount => rows.Length;

    /// <summary>Shows <paramref name="entries"/> entries from the first (or where the list was, when it still fits).</summary>
    public void Show(int entries, bool fromTop)
    {
        count = entries;
        First = fromTop ? 0 : Math.Clamp(First, 0, Math.Max(0, count - rows.Length));
        Redraw();
    }

    /// <summary>Moves the list by whole rows (positive: further down the list); true when it moved.</summary>
    public bool ScrollBy(int rowsDown)
    {
        var next = Math.Clamp(First + rowsDown, 0, Math.Max(0, count - rows.Length));
        if (next == First) return false;
        First = next;
        Redraw();
        return true;
    }

    /// <summary>One frame: the wheel over the list scrolls it.</summary>
    public void Update(Canvas? canvas)
    {
        var wheel = Input.WheelDelta;
        if (wheel == 0 || canvas is null || count <= rows.Length) return;
        if (!canvas.ToScreen(area.WorldRect).Contains(Input.PointerPosition)) return;
        ScrollBy(wheel > 0 ? -1 : 1);
    }

    public void Redraw()
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var index = First + i;
            var row = rows[i];
            var shown = index < count;
            if (row.Go.ActiveSelf != shown) row.Go.SetActive(shown);
            if (shown) fill(row, index);
        }
    }
}
