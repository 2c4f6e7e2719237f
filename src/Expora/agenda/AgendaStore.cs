using System.Text.Json;
using System.Text.Json.Serialization;
using Expora.Platform;

/// <summary>
/// The signed-in user's saved programme items, kept in the preferences under a key of the user's
/// own ("agenda:" + user id) and saved at each change, so a restart finds them and another user
/// who signs in on the same machine does not. Sign-out removes the key.
/// </summary>
public sealed class AgendaStore : IEngineService<AgendaStore>
{
    public const string KeyPrefix = "agenda:";

    /// <summary>More than a visitor plans for a fair; keeps one page from filling the preferences.</summary>
    public const int MaxItems = 500;

    private readonly Engine engine;
    private string? keyOfId;
    private string? keyFor;
    private string? cachedKey;
    private string? cachedText;
    private List<AgendaItem> cached = [];
    private HashSet<string> cachedIds = new(StringComparer.Ordinal);

    private AgendaStore(Engine engine) => this.engine = engine;

    static AgendaStore IEngineService<AgendaStore>.Create(Engine engine) => new(engine);

    public static AgendaStore Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Get<AgendaStore>();
    }

    /// <summary>The items changed (saved, removed, or another user's list is now the current one).</summary>
    public event Action? Changed;

    /// <summary>The current user's items by start time (then title), or none while no one is signed in.</summary>
    public IReadOnlyList<AgendaItem> Items
    {
        get
        {
            Refresh();
            return cached;
        }
    }

    public bool IsSaved(string id)
    {
        Refresh();
        return cachedIds.Contains(id);
    }

    /// <summary>The ids of the saved items, for the fairs' pages.</summary>
    public IEnumerable<string> SavedIds
    {
        get
        {
            Refresh();
            return cachedIds;
        }
    }

    /// <summary>Saves the item, or removes it when it is saved already; true when it is saved now.</summary>
    public bool Toggle(AgendaItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsSaved(item.Id))
        {
            Remove(item.Id);
            return false;
        }
        var key = UserKey() ?? throw new InvalidOperationException("No user is signed in: nothing can be saved.");
        if (cached.Count >= MaxItems) throw new InvalidOperationException($"The programme holds {MaxItems} items already.");
        Write(key, [.. cached, item]);
        return true;
    }

    public void Remove(string id)
    {
        if (!IsSaved(id) || UserKey() is not { } key) return;
        Write(key, cached.FindAll(i => i.Id != id));
    }

    /// <summary>Sign-out: the list of the user who leaves (the stored user id) goes with them.</summary>
    public void ForgetUser(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        var prefs = engine.Preferences;
        if (!prefs.HasKey(KeyPrefix + userId)) return;
        prefs.DeleteKey(KeyPrefix + userId);
        prefs.Save();
        Refresh();
        Changed?.Invoke();
    }

    private void Write(string key, List<AgendaItem> items)
    {
        items.Sort(Order);
        var prefs = engine.Preferences;
        prefs.SetString(key, JsonSerializer.Serialize(items, AgendaJson.Default.ListAgendaItem));
        if (!prefs.Save()) engine.Logger.Error("Agenda - the saved programme could not be written now; it is written again on quit");
        Refresh();
        Changed?.Invoke();
    }

    private static int Order(AgendaItem a, AgendaItem b)
    {
        var byStart = a.Start.CompareTo(b.Start);
        return byStart != 0 ? byStart : string.CompareOrdinal(a.Title, b.Title);
    }

    // A signed-in user has a token; the id names whose list it is.
    private string? UserKey()
    {
        var prefs = engine.Preferences;
        var db = AppDB.Instance;
        if (!prefs.HasKey(db.authenticationTokenKey)) return null;
        var id = prefs.GetString(db.user_idKey);
        if (string.IsNullOrEmpty(id)) return null;
        // The key is made once per user, not at each look.
        if (!string.Equals(id, keyFor, StringComparison.Ordinal))
        {
            keyFor = id;
            keyOfId = KeyPrefix + id;
        }
        return keyOfId;
    }

    // Reads the stored list again only when the user or the stored text changed.
    private void Refresh()
    {
        var key = UserKey();
        var text = key is null ? null : engine.Preferences.GetString(key);
        if (key == cachedKey && ReferenceEquals(text, cachedText)) return;
        cachedKey = key;
        cachedText = text;
        cached = Parse(key, text);
        cachedIds = new HashSet<string>(cached.Select(i => i.Id), StringComparer.Ordinal);
    }

    private List<AgendaItem> Parse(string? key, string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        try
        {
            var items = JsonSerializer.Deserialize(text, AgendaJson.Default.ListAgendaItem);
            if (items is null || items.Exists(i => i is null || string.IsNullOrEmpty(i.Id) || i.Title is null || i.Fair is null || i.Place is null || i.Page is null || !i.Page.StartsWith('/')))
                throw new JsonException("not a list of programme items");
            items.Sort(Order);
            return items;
        }
        catch (JsonException e)
        {
            // Kept as it is: a later version may read it; the user sees an empty programme meanwhile.
            engine.Logger.Warning($"Agenda - the saved programme under \"{key}\" cannot be read ({e.Message}); it is left as it is and shown empty");
            return [];
        }
    }
}

[JsonSerializable(typeof(List<AgendaItem>))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class AgendaJson : JsonSerializerContext;
