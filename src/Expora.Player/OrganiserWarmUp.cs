namespace Expora.Player;

/// <summary>
/// The embedded organiser's first answer carries its own start-up (routing, the page's code,
/// the first connection): asked for once as soon as it runs, off the main thread, the login page
/// the browser asks for next comes without that wait. The answer itself is not used.
/// </summary>
internal static class OrganiserWarmUp
{
    public static async Task RunAsync(string address)
    {
        try
        {
            using var handler = new SocketsHttpHandler { UseProxy = false };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync(address, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // Nothing lost: the browser's own request pays for the start-up instead.
        }
    }
}
