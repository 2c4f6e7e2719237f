using PuppeteerSharp.Transport;

namespace Expora.Platform.Chromium;

/// <summary>
/// The DevTools connection over the browser's pipe: messages are JSON texts, each ended by a NUL
/// byte. No port is ever opened. Closed when the browser's end closes (it exited) or the program
/// ends it.
/// </summary>
internal sealed class PipeTransport : IConnectionTransport
{
    private readonly Stream toBrowser;
    private readonly Stream fromBrowser;
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private int closed;

    public PipeTransport(Stream toBrowser, Stream fromBrowser)
    {
        this.toBrowser = toBrowser;
        this.fromBrowser = fromBrowser;
        _ = Task.Run(ReadAsync);
    }

    public event EventHandler<TransportClosedEventArgs>? Closed;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>
    /// For tests of what the app does when the browser says no: commands whose method this
    /// answers true for are refused here, as the browser refuses them, and never sent. Unset in
    /// the program.
    /// </summary>
    internal static Func<string, bool>? Refusing { get; set; }

    public async Task SendAsync(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Refusing is { } refusing && RefusalOf(message, refusing) is { } refusal)
        {
            MessageReceived?.Invoke(this, new MessageReceivedEventArgs(refusal));
            return;
        }
        await sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await toBrowser.WriteAsync(message).ConfigureAwait(false);
            toBrowser.WriteByte(0);
            await toBrowser.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Close("the browser's pipe closed: " + e.Message);
            throw new PuppeteerSharp.PuppeteerException("The browser is gone.", e);
        }
        finally
        {
            sending.Release();
        }
    }

    public void StopReading() => stop.Cancel();

    /// <summary>The browser's error answer to <paramref name="command"/> when <paramref name="refusing"/> refuses it, else null.</summary>
    private static byte[]? RefusalOf(byte[] command, Func<string, bool> refusing)
    {
        using var json = System.Text.Json.JsonDocument.Parse(command);
        var root = json.RootElement;
        if (!root.TryGetProperty("method", out var method) || !refusing(method.GetString() ?? "")) return null;
        var answer = new System.Text.Json.Nodes.JsonObject
        {
            ["id"] = root.GetProperty("id").GetInt32(),
            ["error"] = new System.Text.Json.Nodes.JsonObject { ["code"] = -32000, ["message"] = "Refused for the test." },
        };
        if (root.TryGetProperty("sessionId", out var session)) answer["sessionId"] = session.GetString();
        return System.Text.Encoding.UTF8.GetBytes(answer.ToJsonString());
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var read = await fromBrowser.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
                if (read == 0) break;
                var start = 0;
                for (var i = 0; i < read; i++)
                {
                    if (buffer[i] != 0) continue;
                    message.Write(buffer, start, i - start);
                    start = i + 1;
                    var bytes = message.ToArray();
                    message.SetLength(0);
                    MessageReceived?.Invoke(this, new MessageReceivedEventArgs(bytes));
                }
                message.Write(buffer, start, read - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException) { }
        Close("the browser's pipe closed");
    }

    private void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        Closed?.Invoke(this, new TransportClosedEventArgs(reason));
    }

    public void Dispose()
    {
        stop.Cancel();
        Close("closed by the program");
        toBrowser.Dispose();
        fromBrowser.Dispose();
        sending.Dispose();
        stop.Dispose();
    }
}
