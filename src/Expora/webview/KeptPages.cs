using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Expora.Platform;

/// <summary>
/// The organiser pages kept for the signed-in user, to show when the network is gone: in the
/// data folder's "kept-pages" (owner only, at most <see cref="MaxBytes"/>, the oldest out), one
/// file per address. Pages come from what the user has seen (<see cref="KeepSeen"/>) and from a
/// fetch in the background (<see cref="Fetch"/>). Everything that touches the disk runs on one
/// worker, off the main thread; answers come back on the main thread. A sign-out removes them.
/// </summary>
public sealed class KeptPages : IEngineService<KeptPages>
{
    public const long MaxBytes = 30L * 1024 * 1024;
    public const string FolderName = "kept-pages";
    public const int FetchTimeoutSeconds = 20;

    private readonly Engine engine;
    private readonly BoundedFolder folder;
    // When each kept copy was taken, by file name; kept on the main thread.
    private readonly Dictionary<string, DateTimeOffset> taken = new(StringComparer.Ordinal);
    private Task work = Task.CompletedTask;
    // Addresses (site and path) never kept: the login page.
    private readonly HashSet<string> never = new(StringComparer.OrdinalIgnoreCase);
    // Grows at each sign-out: a page asked for before it is no longer the user's to keep.
    private int generation;

    private KeptPages(Engine engine, long maxBytes)
    {
        this.engine = engine;
        folder = new BoundedFolder(Path.Combine(engine.Application.PersistentDataPath, FolderName), maxBytes);
        Enqueue(ReadIndex);
    }

    static KeptPages IEngineService<KeptPages>.Create(Engine engine) => new(engine, MaxBytes);

    /// <summary>The engine's kept pages, created on first use.</summary>
    public static KeptPages Of(Engine engine) => engine.Services.Get<KeptPages>();

    /// <summary>For tests: kept pages of <paramref name="engine"/> in a smaller bound.</summary>
    internal static KeptPages Bounded(Engine engine, long maxBytes) => new(engine, maxBytes);

    /// <summary>Completes when everything asked so far is done (for tests and shutdown).</summary>
    internal Task WhenIdle => work;

    /// <summary>Nothing at <paramref name="url"/>'s site and path is ever kept, whatever its query.</summary>
    public void NeverKeep(string url)
    {
        if (PageOf(url) is { } page) never.Add(page);
    }

    private bool Refused(string url)
    {
        if (PageOf(url) is not { } page || !never.Contains(page)) return false;
        engine.Logger.Info($"Page {page} is never kept");
        return true;
    }

    private static string? PageOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path).TrimEnd('/') : null;

    /// <summary>When the copy of <paramref name="url"/> was taken, if one is kept.</summary>
    public bool TryGet(string url, out DateTimeOffset at) => taken.TryGetValue(NameOf(url), out at);

    /// <summary>Reads the copy of <paramref name="url"/>; <paramref name="then"/> gets it as a data: address, or null.</summary>
    public void Read(string url, Action<string?> then)
    {
        var name = NameOf(url);
        Enqueue(() =>
        {
            string? page = null;
            try
            {
                if (folder.Read(name, out var problem) is { } bytes) page = "data:text/html;charset=utf-8;base64," + Convert.ToBase64String(bytes);
                else if (problem is not null) engine.Logger.Warning($"Kept copy of {url} not read: {problem}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Logger.Error($"Kept copy of {url} not read: {e.Message}");
            }
            engine.MainThread.Post(() => then(page));
        });
    }

    // What a page's script gives of it once the clean-up has run: its markup and its linked style.
    internal const string SnapshotScript = """
        (() => {
          const css = [];
          for (const s of document.styleSheets) {
            if (!s.ownerNode || s.ownerNode.tagName !== 'LINK') continue;
            try { for (const r of s.cssRules) css.push(r.cssText); } catch (e) {}
          }
          return JSON.stringify({ html: document.documentElement.outerHTML, css: css.join('\n') });
        })()
        """;

    /// <summary>Keeps the page at <paramref name="url"/> (the browser's address) from what <see cref="SnapshotScript"/> answered in it.</summary>
    public void KeepSeen(string url, string snapshot)
    {
        if (Refused(url)) return;
        var at = DateTimeOffset.UtcNow;
        var gen = generation;
        Enqueue(() =>
        {
            string html, css;
            try
            {
                using var doc = JsonDocument.Parse(snapshot);
                html = doc.RootElement.GetProperty("html").GetString() ?? "";
                css = doc.RootElement.GetProperty("css").GetString() ?? "";
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                engine.Logger.Warning($"Page {url} not kept: its snapshot is not what was asked for ({e.Message})");
                return;
            }
            Write(url, KeptCopy.Compose(url, html, css, at), at, gen, null);
        });
    }

    /// <summary>
    /// Fetches the page at <paramref name="url"/> and its stylesheets over HTTP and keeps it: no
    /// browser page is used. <paramref name="done"/> hears on the main thread whether it was kept.
    /// </summary>
    public void Fetch(string url, Action<bool> done)
    {
        if (Refused(url))
        {
            done(false);
            return;
        }
        var gen = generation;
        Get(url, page =>
        {
            if (page is null || gen != generation)
            {
                done(false);
                return;
            }
            var at = DateTimeOffset.UtcNow;
            Enqueue(() =>
            {
                var sheets = KeptCopy.StylesheetsOf(page, url);
                engine.MainThread.Post(() => FetchSheets(url, page, sheets, at, gen, done));
            });
        });
    }

    private void FetchSheets(string url, string page, List<string> sheets, DateTimeOffset at, int gen, Action<bool> done)
    {
        var css = new string?[sheets.Count];
        var left = sheets.Count;
        void Done()
        {
            if (gen != generation)
            {
                done(false);
                return;
            }
            Enqueue(() => Write(url, KeptCopy.Compose(url, page, string.Join('\n', css), at), at, gen, done));
        }
        if (left == 0) Done();
        for (var i = 0; i < sheets.Count; i++)
        {
            var slot = i;
            Get(sheets[i], text =>
            {
                css[slot] = text;
                if (--left == 0) Done();
            });
        }
    }

    private void Get(string url, Action<string?> then)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = FetchTimeoutSeconds;
        request.Completed += r =>
        {
            if (r.Result == WebRequestResult.Success) then(r.Text);
            else
            {
                engine.Logger.Info($"Page {url} not fetched to keep: {r.Error ?? "HTTP " + r.StatusCode}");
                then(null);
            }
        };
        request.Send();
    }

    /// <summary>Removes every kept page (a sign-out); pages asked for before are not kept.</summary>
    public void Forget()
    {
        generation++;
        taken.Clear();
        Enqueue(() =>
        {
            try
            {
                if (folder.Clear()) engine.Logger.Info("Kept pages removed");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Logger.Error("Kept pages could not be removed: " + e.Message);
            }
        });
    }

    // On the worker.
    private void Write(string url, string copy, DateTimeOffset at, int gen, Action<bool>? done)
    {
        if (gen != Volatile.Read(ref generation))
        {
            if (done is not null) engine.MainThread.Post(() => done(false));
            return;
        }
        var name = NameOf(url);
        IReadOnlyList<string> dropped;
        try
        {
            dropped = folder.Put(name, Encoding.UTF8.GetBytes(copy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Logger.Error($"Page {url} not kept: {e.Message}");
            if (done is not null) engine.MainThread.Post(() => done(false));
            return;
        }
        engine.Logger.Info($"Page kept: {url}");
        engine.MainThread.Post(() =>
        {
            // A sign-out since: the worker removes the file right after this one.
            var current = gen == generation;
            if (current)
            {
                taken[name] = at;
                foreach (var old in dropped) taken.Remove(old);
                if (dropped.Count > 0) engine.Logger.Info($"Kept pages: {dropped.Count} oldest dropped to stay within {folder.MaxBytes / 1024} KB");
            }
            done?.Invoke(current);
        });
    }

    // On the worker: what the folder holds from an earlier run.
    private void ReadIndex()
    {
        var found = new List<(string, DateTimeOffset)>();
        try
        {
            foreach (var name in folder.Names())
                if (folder.Read(name, out _) is { } bytes && KeptCopy.TakenAt(bytes) is { } at) found.Add((name, at));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Logger.Error("Kept pages could not be read: " + e.Message);
        }
        var gen = generation;
        engine.MainThread.Post(() =>
        {
            if (gen != generation) return;
            foreach (var (name, at) in found) taken.TryAdd(name, at);
        });
    }

    private static string NameOf(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    private void Enqueue(Action action)
    {
        lock (folder)
            work = work.ContinueWith(_ =>
            {
                try { action(); }
                catch (Exception e) { engine.Logger.Exception(e, null); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
