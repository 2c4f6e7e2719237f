namespace Expora.Platform;

/// <summary>The desktop's notifications: a short title and body shown outside the app's window.</summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Shows a notification. Ends true once the desktop's notification service took it, false
    /// when none answers (no session bus, no service, no answer in time); never throws for that.
    /// </summary>
    Task<bool> NotifyAsync(string title, string body);
}
