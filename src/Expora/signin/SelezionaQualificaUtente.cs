using System.Collections;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// The panel where a signed-in user without a role picks one; a journalist first gives the
/// publication and a mobile number. The choice goes to the organiser's role service, then into
/// the user record, then back to the sign-in flow.
/// </summary>
public sealed class SelezionaQualificaUtente : ScriptBehaviour
{
    /// <summary>The app setting holding the role service's base address (ending in "/wp-json/qualifica-utente/v1/").</summary>
    public const string RestRouteSetting = "restRoute";

    public Button? visitatoreBtn;
    public Button? espositoreBtn;
    public Button? professionistaBtn;
    public Button? giornalistaBtn;
    public Button? giornalistaInfoConfermaBtn;
    public SceneObject? pannelloSelezioneGo;
    public SceneObject? giornalistaInfoAddizionaliGo;
    public InputField? testataField;
    public InputField? cellulareField;

    /// <summary>The way out of the role buttons: "Esci" right after a sign-in, "Indietro" when opened from the app; may be unset.</summary>
    public Button? lasciaBtn;

    /// <summary>The lines under the journalist's fields that say what is wrong with them; may be unset.</summary>
    public Label? testataNotaTxt;
    public Label? cellulareNotaTxt;

    /// <summary>What a button says while its request runs.</summary>
    public const string BusyText = "Invio...";

    // The panel's own words.
    public const string EsciText = "Esci";
    public const string IndietroText = "Indietro";
    public const string CellulareMancanteMessage = "Scrivi il numero di cellulare: serve per l'accredito stampa.";
    public const string CellulareCortoMessage = "Il numero è troppo corto: scrivilo con il prefisso, per esempio +39 333 1234567.";
    public const string PiuSoloAllInizioMessage = "Il + va solo all'inizio del numero, prima del prefisso.";
    public const string SoloCifreMessage = "Il numero può avere solo cifre, spazi e un + iniziale.";
    public const string TestoTagliatoMessage = "Testo troppo lungo: il resto è stato tagliato.";

    /// <summary>Fewest digits a mobile number has (with or without the country code).</summary>
    public const int MinCellulareDigits = 6;

    /// <summary>Seconds a role or details request may take; past that it waits in the outbox and the user goes on.</summary>
    public int reportTimeout = 10;

    private Action<Qualifica>? onQualificaSelected;
    private Action? onLeave;
    // Set by a tap on "Conferma" with a mobile number that is missing or short, until it is edited.
    private string cellulareProblem = "";
    private Button[] qualificheBtns = [];
    private Label? busyLabel;
    private string busyLabelText = "";

    private string restRoute
    {
        get
        {
            var route = AppSettings.Get(RestRouteSetting);
            if (string.IsNullOrWhiteSpace(route) || !Uri.TryCreate(route, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidOperationException($"The app setting \"{RestRouteSetting}\" must be the role service's http(s) address; it is {(route is null ? "not set" : "\"" + route + "\"")}.");
            return route.EndsWith('/') ? route : route + "/";
        }
    }

    protected override void Awake()
    {
        qualificheBtns = [Need(visitatoreBtn, nameof(visitatoreBtn)), Need(espositoreBtn, nameof(espositoreBtn)), Need(professionistaBtn, nameof(professionistaBtn)),
            Need(giornalistaBtn, nameof(giornalistaBtn)), Need(giornalistaInfoConfermaBtn, nameof(giornalistaInfoConfermaBtn))];
        var selection = Need(pannelloSelezioneGo, nameof(pannelloSelezioneGo));
        var details = Need(giornalistaInfoAddizionaliGo, nameof(giornalistaInfoAddizionaliGo));
        Need(testataField, nameof(testataField));
        Need(cellulareField, nameof(cellulareField)).Validation = CharacterValidation.Phone;

        selection.SetActive(false);
        details.SetActive(false);
        qualificheBtns[0].onClick.AddListener(() => SelezionaQualifica(Qualifica.Visitatore, qualificheBtns[0]));
        qualificheBtns[1].onClick.AddListener(() => SelezionaQualifica(Qualifica.Espositore, qualificheBtns[1]));
        qualificheBtns[2].onClick.AddListener(() => SelezionaQualifica(Qualifica.Professionista, qualificheBtns[2]));
        qualificheBtns[3].onClick.AddListener(() => details.SetActive(true));
        qualificheBtns[3].onClick.AddListener(() => selection.SetActive(false));
        qualificheBtns[4].onClick.AddListener(OnGiornalistaAdditionalInfoConferma);
        lasciaBtn?.onClick.AddListener(Leave);
        cellulareField!.onValueChanged.AddListener(_ => cellulareProblem = "");
    }

    /// <summary>
    /// Shows the role buttons. <paramref name="onLeave"/> is the way out the panel offers:
    /// labelled <paramref name="leaveText"/>; without one the panel has none.
    /// </summary>
    public void ShowSelectQualificaUI(Action<Qualifica> onQualificaSelected, Action? onLeave = null, string leaveText = EsciText)
    {
        Log.Info("Show Seleziona qualifica");
        this.onQualificaSelected = onQualificaSelected;
        this.onLeave = onLeave;
        if (lasciaBtn != null)
        {
            lasciaBtn.SceneObject.SetActive(onLeave is not null);
            if (lasciaBtn.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = leaveText;
        }
        cellulareProblem = "";
        // A choice disabled them; a panel shown again (after a sign-out) must be usable again.
        ShowBusy(null);
        foreach (var button in qualificheBtns) button.Interactable = true;
        pannelloSelezioneGo!.SetActive(true);
        giornalistaInfoAddizionaliGo!.SetActive(false);
    }

    public void HideSelectQualificaUI()
    {
        pannelloSelezioneGo!.SetActive(false);
        giornalistaInfoAddizionaliGo!.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// From the journalist details back to the role buttons (the form's "Indietro" and the back
    /// key); nothing while the details are being sent.
    /// </summary>
    public void BackToRoleSelection()
    {
        if (IsBusy || giornalistaInfoAddizionaliGo is not { ActiveSelf: true } details) return;
        details.SetActive(false);
        pannelloSelezioneGo!.SetActive(true);
    }

    private bool IsBusy => busyLabel is not null;

    /// <summary>The panel's way out ("Esci" or "Indietro"); nothing while a choice is being sent.</summary>
    public void Leave()
    {
        if (IsBusy || onLeave is not { } leave) return;
        Log.Info("Role panel left without a choice");
        leave();
    }

    protected override void Update()
    {
        if (giornalistaInfoAddizionaliGo is null || !giornalistaInfoAddizionaliGo.ActiveInHierarchy || IsBusy) return;
        if (Input.BackPressed)
        {
            BackToRoleSelection();
            return;
        }
        // Spaces around the name are not part of it.
        giornalistaInfoConfermaBtn!.Interactable = testataField!.Text.AsSpan().Trim().Length > 2;
        Note(testataNotaTxt, RefusalText(testataField));
        Note(cellulareNotaTxt, RefusalText(cellulareField!) is { Length: > 0 } refused ? refused : cellulareProblem);
    }

    private static void Note(Label? note, string text)
    {
        if (note == null || string.Equals(note.Text, text, StringComparison.Ordinal)) return;
        note.Text = text;
    }

    /// <summary>What the field's last refused typing says, or "".</summary>
    private static string RefusalText(InputField field) => field.LastRefusal switch
    {
        InputRefusal.CharacterLimit => TestoTagliatoMessage,
        InputRefusal.PlusOnlyFirst => PiuSoloAllInizioMessage,
        InputRefusal.Character => SoloCifreMessage,
        _ => "",
    };

    /// <summary>What is wrong with a mobile number, or "" when it will do.</summary>
    internal static string CellulareProblem(string number)
    {
        var digits = 0;
        foreach (var ch in number) if (char.IsAsciiDigit(ch)) digits++;
        if (digits == 0) return CellulareMancanteMessage;
        return digits < MinCellulareDigits ? CellulareCortoMessage : "";
    }

    private void SelezionaQualifica(Qualifica qualifica, Button tapped)
    {
        foreach (var button in qualificheBtns) button.Interactable = false;
        ShowBusy(tapped);
        StartTask(SendQualifica(qualifica));
    }

    /// <summary>The tapped button says it is sending; null puts the label back.</summary>
    private void ShowBusy(Button? button)
    {
        if (busyLabel is { } old && EngineObject.IsLive(old)) old.Text = busyLabelText;
        busyLabel = null;
        if (button is null) return;
        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        if (label is null) return;
        busyLabelText = label.Text;
        busyLabel = label;
        label.Text = BusyText;
    }

    private static void KeepIfRejected(WebRequest request)
    {
        if (RoleServiceAnswer.Rejection(request) is not null) RoleReportOutbox.Of(Engine.Current).Keep(request);
    }

    private IEnumerator SendQualifica(Qualifica qualifica)
    {
        var role = RoleText(qualifica);
        var userId = AppDB.Instance.GetUser_ID();
        var address = Query.Append(restRoute + "update_qualifica_utente", ("user_id", userId), ("qualifica", role));
        var request = WebRequest.Get(address);
        request.TimeoutSeconds = reportTimeout;
        yield return request.Send();
        Log.Info("WebRequest => " + address);
        Log.Info("Answer: " + request.Text);
        KeepIfRejected(request);
        // Stored whatever the answer: a report the organiser did not take waits in the outbox.
        AppDB.Instance.SaveUser_Qualifica(role);
        Log.Info("Saving user qualifica => " + role);
        onQualificaSelected?.Invoke(qualifica);
    }

    private void OnGiornalistaAdditionalInfoConferma()
    {
        if (IsBusy) return;
        // The press office needs the number: nothing goes out without one.
        cellulareProblem = CellulareProblem(cellulareField!.Text);
        if (cellulareProblem.Length > 0)
        {
            Note(cellulareNotaTxt, cellulareProblem);
            cellulareField.ActivateInputField();
            return;
        }
        // Repeated taps while the details go out send nothing more.
        giornalistaInfoConfermaBtn!.Interactable = false;
        ShowBusy(giornalistaInfoConfermaBtn);
        StartTask(SendGiornalistaInfo());
    }

    private IEnumerator SendGiornalistaInfo()
    {
        var userId = AppDB.Instance.GetUser_ID();
        var address = Query.Append(restRoute + "add_info_giornalista", ("user_id", userId),
            ("testata", testataField!.Text.Trim()), ("cellulare", cellulareField!.Text.Trim()));
        // The mobile number is the journalist's: it goes to the organiser, not into the log.
        Log.Info("WebRequest => " + Query.Redact(address, "cellulare"));
        var request = WebRequest.Get(address);
        request.TimeoutSeconds = reportTimeout;
        yield return request.Send();
        Log.Info("Answer: " + request.Text);
        KeepIfRejected(request);
        SelezionaQualifica(Qualifica.Giornalista, giornalistaInfoConfermaBtn!);
    }

    /// <summary>The stored and sent form of a role: its name, lower-cased.</summary>
    public static string RoleText(Qualifica qualifica) => qualifica.ToString().ToLowerInvariant();

    private T Need<T>(T? value, string field) where T : EngineObject =>
        value ?? throw new InvalidOperationException($"SelezionaQualificaUtente on '{Name}' has no {field} set.");
}
