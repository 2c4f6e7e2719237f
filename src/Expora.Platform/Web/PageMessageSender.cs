using System.Globalization;

namespace Expora.Platform;

/// <summary>
/// The check every handler of page messages makes before it acts on one: a message counts only
/// when the page that sent it has the origin of the page the handler trusts. The sender is the
/// page's own document as the browser reports it (a sub-frame, a pop-up or a sandboxed document
/// never sends one); what a page says about itself plays no part.
/// </summary>
public static class PageMessageSender
{
    /// <summary>True when <paramref name="message"/> came from a page of <paramref name="trustedPage"/>'s origin.</summary>
    public static bool IsFrom(WebViewMessage message, string? trustedPage)
    {
        ArgumentNullException.ThrowIfNull(message);
        return OriginOf(trustedPage) is { } expected && string.Equals(expected, OriginOf(message.SenderUrl), StringComparison.Ordinal);
    }

    /// <summary>
    /// The origin of <paramref name="address"/> for a line that says why a message was dropped:
    /// never more than the origin, since a message's arguments may carry a token.
    /// </summary>
    public static string OriginText(string? address) => OriginOf(address) ?? "an address without an origin";

    /// <summary>scheme://host:port of an absolute address, or null (user names and paths left out).</summary>
    public static string? OriginOf(string? address)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return null;
        return string.Create(CultureInfo.InvariantCulture, $"{uri.Scheme}://{uri.Host.ToLowerInvariant()}:{uri.Port}");
    }
}
