using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Expora.Testing;

/// <summary>
/// A small HTTP server on 127.0.0.1 for request tests. The handler gets the request target
/// ("/path?query") and gives the status and body, or null to hold the answer until
/// <see cref="Release"/> (never, for a server that does not answer).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, (int Status, string Body)?> handler;
    private readonly List<string> targets = [];
    private readonly SemaphoreSlim held = new(0);

    public LoopbackServer(Func<string, (int Status, string Body)?> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>The Content-Type header of every answer.</summary>
    public string ContentType { get; set; } = "text/plain; charset=utf-8";

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Request targets received so far, in order of arrival.</summary>
    public IReadOnlyList<string> Targets
    {
        get { lock (targets) return targets.ToArray(); }
    }

    /// <summary>Lets one held request answer (200, empty).</summary>
    public void Release() => held.Release();

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    if (head.Length == 0 && !char.IsAsciiLetter((char)buffer[0]))
                    {
                        // Not HTTP (a TLS hello, say): answer in plain text, as a plain server would.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 400 Bad Request\r\nConnection: close\r\n\r\n"), stop.Token);
                        return;
                    }
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var target = head.ToString().Split(' ', 3)[1];
                lock (targets) targets.Add(target);

                var answer = handler(target);
                if (answer is null)
                {
                    await held.WaitAsync(stop.Token);
                    answer = (200, "");
                }
                var body = Encoding.UTF8.GetBytes(answer.Value.Body);
                var response = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {answer.Value.Status} Whatever\r\nContent-Type: {ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(response, stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
        held.Dispose();
    }
}
