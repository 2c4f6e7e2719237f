using Tmds.DBus.Protocol;

namespace Expora.Platform;

/// <summary>
/// Notifications through the freedesktop notification service (org.freedesktop.Notifications)
/// on the user's session bus. One connection, made on first use and made again after a failure.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(3);

    private readonly string? address;
    private readonly string appName;
    private readonly Logger logger;
    private readonly SemaphoreSlim gate = new(1, 1);
    private DBusConnection? connection;

    /// <param name="logger">Where a service that does not answer is said.</param>
    /// <param name="appName">The sender's name the notifications carry.</param>
    /// <param name="address">The bus's address; null for the session bus of DBUS_SESSION_BUS_ADDRESS.</param>
    public FreedesktopNotifier(Logger logger, string appName = "Expora", string? address = null)
    {
        this.logger = logger;
        this.appName = appName;
        this.address = address;
    }

    public async Task<bool> NotifyAsync(string title, string body)
    {
        var bus = address ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(bus))
        {
            logger.Info("Notifications - no session bus: the app shows its own banner");
            return false;
        }
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            connection ??= new DBusConnection(bus);
            using var timeout = new CancellationTokenSource(AnswerTimeout);
            var call = Call(connection, title, body);
            var done = await Task.WhenAny(call, Task.Delay(Timeout.Infinite, timeout.Token)).ConfigureAwait(false);
            if (done != call) throw new TimeoutException($"the service gave no answer within {AnswerTimeout.TotalSeconds:0} s");
            await call.ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or DBusMessageException or DBusReadException or DBusUnexpectedValueException or ArgumentException or TimeoutException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            logger.Info("Notifications - the desktop's notification service did not take it (" + e.Message + "): the app shows its own banner");
            connection?.Dispose();
            connection = null;
            return false;
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task Call(DBusConnection bus, string title, string body)
    {
        await bus.ConnectAsync().ConfigureAwait(false);
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            // Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i) -> id u
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(appName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        await bus.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    public void Dispose()
    {
        connection?.Dispose();
        gate.Dispose();
    }
}
