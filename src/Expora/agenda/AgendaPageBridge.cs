using System.Text;
using System.Text.Json;
using Expora.Platform;

/// <summary>
/// Sits on a web view that shows a fair's programme: a tap on an item's "Salva" saves it in the
/// user's programme (a second tap removes it), and the page learns which of its items are saved
/// when it asks and after each change. Messages count only from the organiser's own origin (the
/// web view's start address) and, for a save, from the user's own tap.
/// </summary>
public sealed class AgendaPageBridge : ScriptBehaviour
{
    private WebView? view;
    private Action<WebView, WebViewMessage>? onMessage;
    private Action? onChanged;
    private AgendaStore? store;

    private WebView View => view ??= GetComponent<WebView>()
        ?? throw new InvalidOperationException($"AgendaPageBridge on '{Name}' needs a WebView on the same scene object.");

    protected override void Awake()
    {
        store = AgendaStore.Of(Engine.Current);
        onMessage = OnMessage;
        onChanged = OnChanged;
        View.OnMessageReceived += onMessage;
        store.Changed += onChanged;
    }

    protected override void OnDestroy()
    {
        if (view is not null && onMessage is not null) view.OnMessageReceived -= onMessage;
        if (store is not null && onChanged is not null) store.Changed -= onChanged;
    }

    private void OnMessage(WebView webView, WebViewMessage message)
    {
        if (!AgendaMessage.IsAgenda(message)) return;
        if (!PageMessageSender.IsFrom(message, webView.urlOnStart))
        {
            Log.Warning("Agenda - page message dropped: it came from " + PageMessageSender.OriginText(message.SenderUrl) + ", not from the organiser's origin " + PageMessageSender.OriginText(webView.urlOnStart));
            return;
        }
        var agenda = store!;
        if (message.Path == AgendaMessage.SavedPath)
        {
            TellPage(webView);
            return;
        }
        if (!message.Tapped)
        {
            Log.Warning("Agenda - page message dropped: no one tapped for it");
            return;
        }
        if (!AgendaMessage.TryReadItem(message, out var item, out var error))
        {
            Log.Warning("Agenda - page message dropped: " + error);
            return;
        }
        try
        {
            var saved = agenda.Toggle(item!);
            Log.Info((saved ? "Agenda - saved " : "Agenda - removed ") + item!.Id);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("Agenda - not saved: " + e.Message);
        }
        TellPage(webView);
    }

    // Another page or the agenda screen changed the list: the page shown here follows.
    private void OnChanged()
    {
        var shown = View;
        if (shown.Url is { } url && PageMessageSender.OriginOf(url) == PageMessageSender.OriginOf(shown.urlOnStart)) TellPage(shown);
    }

    private void TellPage(WebView webView)
    {
        var ids = JsonSerializer.Serialize(store!.SavedIds.ToArray(), AgendaJson.Default.StringArray);
        webView.EvaluateJavaScript(new StringBuilder("window.exporaSalvati && window.exporaSalvati(").Append(ids).Append(");").ToString());
    }
}
