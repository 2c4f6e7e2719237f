using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Shows the user's e-badge on the image of its own scene object (the profile, a fair's ticket
/// page, the pass): the saved QR code once it is ready, nothing of an earlier user's after a
/// sign-out, and a caption that says which. The picture is a file on this device, so it shows
/// with no network. Its card opens the badge full-window as a pass.
/// </summary>
[RequireComponent(typeof(Image))]
public sealed class BadgeImage : ScriptBehaviour
{
    public EBadge? badge;
    public Label? captionTxt;
    public string readyText = "Mostra questo codice all'ingresso della fiera";
    public string pendingText = "Il tuo badge è in preparazione...";

    /// <summary>The full-window pass its card opens, and the fair it names there (none on the profile).</summary>
    public BadgePass? pass;
    public string fairName = "";
    public string fairDates = "";

    private Image? image;
    private int shownRevision = int.MinValue;

    protected override void Awake() => image = GetComponent<Image>();

    /// <summary>The card was tapped (or pressed with Enter): the badge opens as a pass.</summary>
    public void OpenPass()
    {
        if (pass != null) pass.Open(fairName, fairDates);
    }

    protected override void OnEnable() => shownRevision = int.MinValue;

    // One comparison a frame; the picture is only touched when the badge changed.
    protected override void Update()
    {
        if (badge == null || image is null || badge.Revision == shownRevision) return;
        shownRevision = badge.Revision;
        var ready = badge.IsReady;
        image.Picture = ready ? AppDB.QrCodeFullSavePath : "";
        image.PictureVersion = shownRevision;
        image.PreserveAspect = true;
        // Without the picture the square stays blank rather than showing a coloured block.
        image.Color = ready ? Color.White : Color.White.WithAlpha(0f);
        if (captionTxt != null) captionTxt.Text = ready ? readyText : pendingText;
    }
}
