/*
 * Serves HTML pages from memory on a loopback port. The constructor binds the port, sets the root
 * address and starts one background loop, which answers requests one after another until disposal
 * closes the listener. Pages can be added while it runs, since the table is read and written under
 * its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Expora.Testing;

/// <summary>A tiny web site on 127.0.0.1 for the browser tests: pages by path, 404 for the rest.</summary>
public sealed class LoopbackSite : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, string> pages = new(StringComparer.Ordinal);
    private readonly Task loop;

    public LoopbackSite()
    {
        // The probe frees its port before the listener binds it, so another process can take it in
        // between. A failed start tries a new port; the sixth failure (attempt 5) is thrown.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                Root = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(ServeAsync);
    }

    public string Root { get; } = "";

    public string Url(string path) => Root + path.TrimStart('/');

    /// <summary>The Accept-Language of the last request, as the browser sent it.</summary>
    public string? LastAcceptLanguage { get; private set; }

    public void Add(string path, string html)
    {
        // "a.html" and "/a.html" share the key "/a.html"; adding a path again replaces its page.
        lock (pages) pages["/" + path.TrimStart('/')] = html;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            LastAcceptLanguage = context.Request.Headers["Accept-Language"];
            string? html;
            // AbsolutePath leaves out the query, so "/a?x=1" finds "/a"; case must match.
            lock (pages) pages.TryGetValue(context.Request.Url!.AbsolutePath, out html);
            var response = context.Response;
            response.StatusCode = html is null ? 404 : 200;
            response.ContentType = "text/html; charset=utf-8";
            var body = Encoding.UTF8.GetBytes(html ?? "<html><body>Not found</body></html>");
            // A client that hangs up mid-answer must not end the loop.
            try
            {
                await response.OutputStream.WriteAsync(body);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
        }
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Closing first makes the pending GetContextAsync throw, which ends the loop waited for
        // next.
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
