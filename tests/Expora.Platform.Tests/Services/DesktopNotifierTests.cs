/*
 * Runs FreedesktopNotifier against a private dbus-daemon, so no desktop session is needed and no
 * real notification appears. The constructor starts the daemon and reads its address, which the
 * tests hand to the notifier and, in the first test, to a second connection that owns the
 * notification service's name. NotificationService then answers on that connection and keeps what
 * it received for the asserts. The other test leaves the name unowned, then uses an address with
 * no bus behind it, and expects false and a log line for both.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Expora.Platform.Tests.Services;

/// <summary>
/// Notifications over a real session bus of the test's own (dbus-daemon), where a stand-in of the
/// desktop's notification service takes the calls.
/// </summary>
public sealed class DesktopNotifierTests : IDisposable
{
    private readonly Logger logger = new();
    private readonly MemoryLogSink log = new();
    private readonly Process? bus;
    private readonly string? address;

    public DesktopNotifierTests()
    {
        logger.AddSink(log);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // --print-address=1 writes the address to descriptor 1, the redirected output read below.
        // --nofork keeps the daemon in the started process, so killing that process in Dispose
        // really ends the bus.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) psi.ArgumentList.Add(a);
        bus = Process.Start(psi)!;
        // Blocks until the daemon has printed its address, which also means the bus exists before
        // a test connects. The result is null if the daemon exits without printing; the first test
        // asserts on that.
        address = bus.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        if (bus is not null && !bus.HasExited) bus.Kill();
        bus?.Dispose();
    }

    /// <summary>The notification service's stand-in: records each Notify and answers with an id.</summary>
    private sealed class NotificationService : IPathMethodHandler
    {
        public List<(string App, string Summary, string Body)> Calls { get; } = [];

        public string Path => FreedesktopNotifier.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // The signature reads as string, uint32, three strings, a string array, a
            // string-to-variant dictionary and an int32. A call that differs in interface, member
            // or argument types gets an error reply, so a wrongly built message cannot pass.
            if (request.InterfaceAsString != FreedesktopNotifier.Service || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // Arguments must be read in signature order. The uint32 and the second string are read
            // only to reach the summary and body, and what follows the body is left unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // Handlers run on the connection's side, not in the test method, so the list is locked
            // while it grows.
            lock (Calls) Calls.Add((app, summary, body));
            using var writer = context.CreateReplyWriter("u");
            // The reply carries one uint32, as "u" declares; the tests do not look at the value 7.
            writer.WriteUInt32(7);
            context.Reply(writer.CreateMessage());
            return default;
        }
    }

    [Fact]
    public async Task A_notification_reaches_the_service_on_the_bus_with_its_title_and_body()
    {
        Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address");
        using var serviceConnection = new DBusConnection(address!);
        await serviceConnection.ConnectAsync();
        var service = new NotificationService();
        serviceConnection.AddMethodHandler(service);
        // The name is requested after the handler is registered, so a call sent to the name finds
        // the handler in place.
        await serviceConnection.RequestNameAsync(FreedesktopNotifier.Service, RequestNameOptions.Default);
        using var notifier = new FreedesktopNotifier(logger, "Expora", address);

        Assert.True(await notifier.NotifyAsync("Laboratori di ceramica", "Alle 15:00 · Padiglione B · Fiera di Morvello"));
        Assert.True(await notifier.NotifyAsync("Chiusura", "Alle 19:00 · Padiglione A · Fiera di Morvello"));

        Assert.Equal([("Expora", "Laboratori di ceramica", "Alle 15:00 · Padiglione B · Fiera di Morvello"), ("Expora", "Chiusura", "Alle 19:00 · Padiglione A · Fiera di Morvello")], service.Calls);
    }

    [Fact]
    public async Task Without_a_service_on_the_bus_or_without_a_bus_it_says_so_and_answers_false()
    {
        using var noService = new FreedesktopNotifier(logger, "Expora", address);
        Assert.False(await noService.NotifyAsync("Chiusura", "Alle 19:00"));

        var gone = Path.Combine(Path.GetTempPath(), "expora-no-bus-" + Guid.NewGuid().ToString("N"));
        using var noBus = new FreedesktopNotifier(logger, "Expora", "unix:path=" + gone);
        Assert.False(await noBus.NotifyAsync("Chiusura", "Alle 19:00"));

        // One message for the missing service and one for the missing bus make two.
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("Notifications - the desktop's notification service did not take it", StringComparison.Ordinal)));
    }
}
