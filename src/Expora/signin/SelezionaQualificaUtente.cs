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

    private Action<Qualifica>? onQualificaSelected;
    private Button[] qualificheBtns = [];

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
        Need(cellulareField, nameof(cellulareField));

        selection.SetActive(false);
        details.SetActive(false);
        qualificheBtns[0].onClick.AddListener(() => SelezionaQualifica(Qualifica.Visitatore));
        qualificheBtns[1].onClick.AddListener(() => SelezionaQualifica(Qualifica.Espositore));
        qualificheBtns[2].onClick.AddListener(() => SelezionaQualifica(Qualifica.Professionista));
        qualificheBtns[3].onClick.AddListener(() => details.SetActive(true));
        qualificheBtns[3].onClick.AddListener(() => selection.SetActive(false));
        qualificheBtns[4].onClick.AddListener(OnGiornalistaAdditionalInfoConferma);
    }

    public void ShowSelectQualificaUI(Action<Qualifica> onQualificaSelected)
    {
        Log.Info("Show Seleziona qualifica");
        this.onQualificaSelected = onQualificaSelected;
        // A choice disabled them; a panel shown again (after a sign-out) must be usable again.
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

    protected override void Update()
    {
        if (giornalistaInfoAddizionaliGo is null || !giornalistaInfoAddizionaliGo.ActiveInHierarchy) return;
        giornalistaInfoConfermaBtn!.Interactable = testataField!.Text is { Length: > 2 };
    }

    private void SelezionaQualifica(Qualifica qualifica)
    {
        foreach (var button in qualificheBtns) button.Interactable = false;
        StartTask(SendQualifica(qualifica));
    }

    private IEnumerator SendQualifica(Qualifica qualifica)
    {
        var role = RoleText(qualifica);
        var userId = AppDB.Instance.GetUser_ID();
        var address = Query.Append(restRoute + "update_qualifica_utente", ("user_id", userId), ("qualifica", role));
        var request = WebRequest.Get(address);
        yield return request.Send();
        Log.Info("WebRequest => " + address);
        Log.Info("Answer: " + request.Text);
        // Stored whatever the answer: the service only hears of the choice.
        AppDB.Instance.SaveUser_Qualifica(role);
        Log.Info("Saving user qualifica => " + role);
        onQualificaSelected?.Invoke(qualifica);
    }

    private void OnGiornalistaAdditionalInfoConferma() => StartTask(SendGiornalistaInfo());

    private IEnumerator SendGiornalistaInfo()
    {
        var userId = AppDB.Instance.GetUser_ID();
        var address = Query.Append(restRoute + "add_info_giornalista", ("user_id", userId), ("testata", testataField!.Text), ("cellulare", cellulareField!.Text));
        Log.Info("WebRequest => " + address);
        var request = WebRequest.Get(address);
        yield return request.Send();
        Log.Info("Answer: " + request.Text);
        SelezionaQualifica(Qualifica.Giornalista);
    }

    /// <summary>The stored and sent form of a role: its name, lower-cased.</summary>
    public static string RoleText(Qualifica qualifica) => qualifica.ToString().ToLowerInvariant();

    private T Need<T>(T? value, string field) where T : EngineObject =>
        value ?? throw new InvalidOperationException($"SelezionaQualificaUtente on '{Name}' has no {field} set.");
}
