using System.Net;

namespace Expora.Organiser;

/// <summary>
/// A site listening on loopback answers only requests addressed to a loopback name. A web page
/// in any browser on the machine could otherwise reach it through a name of its own that it
/// points at 127.0.0.1 (DNS rebinding) and read its answers as same-origin.
/// </summary>
internal static class LoopbackHosts
{
    public static bool IsLoopbackAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsLoopbackName(uri.Host);

    /// <summary>Whether a request's Host header names this machine's loopback (any port).</summary>
    public static bool Admits(HostString host) => host.HasValue && IsLoopbackName(host.Host);

    private static bool IsLoopbackName(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var address) && IPAddress.IsLoopback(address);
    }
}
