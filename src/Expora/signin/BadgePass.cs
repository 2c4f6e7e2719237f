using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// The entry badge as a pass, for the gate: the whole window white, the QR code as large as the
/// window allows (its picture keeps its own quiet zone), the user's name and role, and the fair
/// when it was opened from one. It reads only what is on this device, so it works with no
/// network. Escape, "Chiudi" or a tap anywhere closes it.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class BadgePass : ScriptBehaviour, IBackKeyTaker
{
    /// <summary>The code's square (its BadgeImage shows the saved picture).</summary>
    public RectTransform? qr;

    /// <summary>The lines under the code.</summary>
    public RectTransform? details;

    public Label? nameTxt;
    public Label? roleTxt;
    public Label? fairTxt;
    public Label? datesTxt;
    public Label? captionTxt;

    /// <summary>Canvas units kept clear round the code, under the lines, and for the close button at the bottom.</summary>
    public float margin = 16;
    public float detailsHeight = 150;
    public float bottomHeight = 88;

    private Canvas? canvas;
    private Vector2 laidOutFor;

    /// <summary>Opens the pass of the signed-in user (from the profile).</summary>
    public void Open() => Open("", "");

    /// <summary>Opens it for a fair (from its ticket page): its name and dates under the user's.</summary>
    public void Open(string fairName, string fairDates)
    {
        var db = AppDB.Instance;
        if (nameTxt != null) nameTxt.Text = ((db.GetUser_Name() ?? "") + " " + (db.GetUser_Surname() ?? "")).Trim();
        if (roleTxt != null) roleTxt.Text = Capitalised(db.GetUser_Qualifica());
        if (fairTxt != null) fairTxt.Text = fairName ?? "";
        if (datesTxt != null) datesTxt.Text = fairDates ?? "";
        Stack();
        laidOutFor = default;
        SceneObject.SetActive(true);
        Log.Info(string.IsNullOrEmpty(fairName) ? "Badge pass opened" : "Badge pass opened for " + fairName);
    }

    public void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        Log.Info("Badge pass closed");
    }

    public bool TakeBackKey()
    {
        Close();
        return true;
    }

    protected override void Awake() => canvas = GetComponent<Canvas>();

    // One comparison a frame: the layout follows the window only when its size changes.
    protected override void Update()
    {
        if (canvas == null) return;
        var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        if (size == laidOutFor) return;
        laidOutFor = size;
        Lay(size);
    }

    /// <summary>The code as large as fits above its lines and the close button, the two centred together.</summary>
    private void Lay(Vector2 size)
    {
        if (qr == null || details == null) return;
        var room = size.Y - detailsHeight - bottomHeight - 2 * margin;
        var side = MathF.Max(64, MathF.Min(size.X - 2 * margin, room));
        var top = margin + MathF.Max(0, (room - side) / 2);
        qr.SizeDelta = new Vector2(side, side);
        qr.AnchoredPosition = new Vector2(0, -top);
        details.AnchoredPosition = new Vector2(0, -(top + side));
        details.SizeDelta = new Vector2(details.SizeDelta.X, detailsHeight);
    }

    /// <summary>The lines with something to say, one under the other from the top of their block.</summary>
    private void Stack()
    {
        var y = -4f;
        foreach (var line in (ReadOnlySpan<Label?>)[nameTxt, roleTxt, fairTxt, datesTxt, captionTxt])
        {
            if (line == null) continue;
            var shown = line.Text.Length > 0;
            line.SceneObject.SetActive(shown);
            if (!shown || line.Transform is not RectTransform rect) continue;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
            y -= rect.SizeDelta.Y + 4;
        }
    }

    // As the profile shows it: "visitatore" is "Visitatore".
    private static string Capitalised(string? role) =>
        string.IsNullOrEmpty(role) ? "" : char.ToUpperInvariant(role[0]) + role[1..];
}
