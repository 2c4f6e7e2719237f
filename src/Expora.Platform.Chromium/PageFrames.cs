using System.Text.Json;
using static Expora.Platform.Chromium.CdpJson;

namespace Expora.Platform.Chromium;

/// <summary>
/// The frames of one page and their script contexts, as the browser reports them. Whatever a
/// page says about itself is a claim; who sent a message or asked for a navigation is read here.
/// Written from the page's report queue; read from any thread.
/// </summary>
internal sealed class PageFrames
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Frame> frames = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> contexts = [];
    // The page's scripts, each with the frame and world it runs in: who started a navigation is read from these.
    private readonly Dictionary<string, Script> scripts = new(StringComparer.Ordinal);
    private readonly string world;
    private string mainFrameId = "";

    /// <param name="world">The name of the app's own script world in each frame, whose contexts are tracked.</param>
    public PageFrames(string world) => this.world = world;

    private sealed record Frame(string Url, string Origin);

    private sealed record Script(int Context, string FrameId, bool PageWorld);

    /// <summary>A new page whose top frame is <paramref name="mainFrame"/>.</summary>
    public void Reset(string mainFrame)
    {
        lock (gate)
        {
            frames.Clear();
            contexts.Clear();
            scripts.Clear();
            mainFrameId = mainFrame;
        }
    }

    public void Read(string method, JsonElement data)
    {
        lock (gate) ReadLocked(method, data);
    }

    private void ReadLocked(string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.frameNavigated" when data.TryGetProperty("frame", out var frame):
            {
                var url = TextOf(frame, "url") + TextOf(frame, "urlFragment");
                frames[TextOf(frame, "id")] = new Frame(url, TextOf(frame, "securityOrigin"));
                return;
            }
            case "Page.navigatedWithinDocument":
            {
                var id = TextOf(data, "frameId");
                if (frames.TryGetValue(id, out var known)) frames[id] = known with { Url = TextOf(data, "url") };
                return;
            }
            case "Page.frameDetached":
                frames.Remove(TextOf(data, "frameId"));
                return;
            case "Runtime.executionContextCreated" when data.TryGetProperty("context", out var context):
                // Only the app's world: the page's own scripts cannot reach it.
                if (TextOf(context, "name") == world && context.TryGetProperty("auxData", out var aux)
                    && context.TryGetProperty("id", out var contextId) && contextId.TryGetInt32(out var cid))
                    contexts[cid] = TextOf(aux, "frameId");
                return;
            case "Runtime.executionContextDestroyed":
                if (data.TryGetProperty("executionContextId", out var gone) && gone.TryGetInt32(out var goneId))
                {
                    contexts.Remove(goneId);
                    foreach (var (id, script) in scripts)
                        if (script.Context == goneId) scripts.Remove(id);
                }
                return;
            case "Runtime.executionContextsCleared":
                contexts.Clear();
                scripts.Clear();
                return;
        }
    }

    /// <summary>
    /// A script the browser compiled in one of the page's frames (read on the connection's thread,
    /// ahead of the events queued after it, so a navigation the script starts finds it known).
    /// </summary>
    public void OnScriptParsed(JsonElement data)
    {
        var id = TextOf(data, "scriptId");
        if (id.Length == 0 || !data.TryGetProperty("executionContextId", out var c) || !c.TryGetInt32(out var context)) return;
        var frame = "";
        var pageWorld = false;
        if (data.TryGetProperty("executionContextAuxData", out var aux))
        {
            frame = TextOf(aux, "frameId");
            pageWorld = aux.TryGetProperty("isDefault", out var d) && d.ValueKind == JsonValueKind.True;
        }
        lock (gate) scripts[id] = new Script(context, frame, pageWorld);
    }

    /// <summary>True once the browser has told of the script <paramref name="scriptId"/>.</summary>
    public bool KnowsScript(string scriptId)
    {
        lock (gate) return scripts.ContainsKey(scriptId);
    }

    /// <summary>
    /// True when the script <paramref name="scriptId"/> belongs to the top frame's own document
    /// (its page world). <paramref name="url"/> is then the top frame's address; otherwise
    /// <paramref name="refusal"/> names whose script it was.
    /// </summary>
    public bool IsTopDocumentScript(string scriptId, out string url, out string refusal)
    {
        lock (gate)
        {
            if (!scripts.TryGetValue(scriptId, out var script))
            {
                url = "";
                refusal = "a script of another page (a pop-up or a frame of another site)";
                return false;
            }
            if (!IsTopDocumentLocked(script.FrameId, out url, out refusal)) return false;
            if (script.PageWorld) return true;
            refusal = "a script world that is not the page's";
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="frameId"/> is the top frame, the page's own document: only it
    /// sends the page's messages (a sub-frame of any origin, sandboxed or not, does not).
    /// <paramref name="url"/> is then its address as the browser knows it; otherwise
    /// <paramref name="refusal"/> says which frame it was.
    /// </summary>
    public bool IsTopDocument(string? frameId, out string url, out string refusal)
    {
        lock (gate) return IsTopDocumentLocked(frameId, out url, out refusal);
    }

    /// <summary>True for the top frame or a frame of its own origin (not sandboxed): where a tapped link to another program counts.</summary>
    public bool IsOfPageOrigin(string? frameId, out string refusal)
    {
        lock (gate) return Check(frameId, ownOriginCounts: true, out _, out refusal);
    }

    private bool IsTopDocumentLocked(string? frameId, out string url, out string refusal) => Check(frameId, ownOriginCounts: false, out url, out refusal);

    private bool Check(string? frameId, bool ownOriginCounts, out string url, out string refusal)
    {
        url = "";
        refusal = "";
        if (frameId is null || !frames.TryGetValue(frameId, out var frame))
        {
            refusal = "a frame the browser did not report";
            return false;
        }
        var isTop = frameId == mainFrameId;
        var hasTop = frames.TryGetValue(mainFrameId, out var top);
        var ownOrigin = hasTop && !IsOpaque(frame.Origin) && frame.Origin == top!.Origin;
        if (isTop || (ownOrigin && ownOriginCounts))
        {
            url = frame.Url;
            return true;
        }
        refusal = ownOrigin ? $"a sub-frame of the page's own origin ({frame.Origin})"
            : hasTop ? $"a sub-frame of another origin ({Shown(frame.Origin)}, the page is {Shown(top!.Origin)})"
            : "a sub-frame of a page the browser did not report";
        return false;
    }

    /// <summary>The frame whose app world is <paramref name="contextId"/>, or null for a context the browser did not tell of.</summary>
    public string? FrameOfContext(int contextId)
    {
        lock (gate) return contexts.GetValueOrDefault(contextId);
    }

    /// <summary>The app world's contexts that live now, one per frame.</summary>
    public int[] Contexts()
    {
        lock (gate) return [.. contexts.Keys];
    }

    /// <summary>The app world's contexts with the top frame's first.</summary>
    public int[] ContextsTopFirst()
    {
        lock (gate)
        {
            var list = new List<int>(contexts.Count);
            foreach (var (id, frame) in contexts)
                if (frame == mainFrameId) list.Insert(0, id);
                else list.Add(id);
            return [.. list];
        }
    }

    // Sandboxed and data: frames have no origin of their own: they speak for nobody.
    private static bool IsOpaque(string origin) => origin.Length == 0 || origin == "null" || origin.StartsWith("://", StringComparison.Ordinal);

    private static string Shown(string origin) => IsOpaque(origin) ? "no origin" : origin;
}
