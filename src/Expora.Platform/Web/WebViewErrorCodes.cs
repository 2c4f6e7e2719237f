namespace Expora.Platform;

/// <summary>Codes of page errors that are not the browser's own network errors (those are negative, as Chromium gives them).</summary>
public static class WebViewErrorCodes
{
    /// <summary>An empty or unusable address (net::ERR_INVALID_URL).</summary>
    public const int InvalidAddress = -300;

    /// <summary>The browser could not be started or went away.</summary>
    public const int BrowserUnavailable = -2;

    /// <summary>The page's renderer crashed.</summary>
    public const int PageCrashed = -1000;

    private static readonly Dictionary<string, int> NetErrors = new(StringComparer.Ordinal)
    {
        ["net::ERR_FAILED"] = -2, ["net::ERR_ABORTED"] = -3, ["net::ERR_FILE_NOT_FOUND"] = -6, ["net::ERR_TIMED_OUT"] = -7,
        ["net::ERR_ACCESS_DENIED"] = -10, ["net::ERR_BLOCKED_BY_CLIENT"] = -20, ["net::ERR_CONNECTION_CLOSED"] = -100,
        ["net::ERR_CONNECTION_RESET"] = -101, ["net::ERR_CONNECTION_REFUSED"] = -102, ["net::ERR_CONNECTION_ABORTED"] = -103,
        ["net::ERR_CONNECTION_FAILED"] = -104, ["net::ERR_NAME_NOT_RESOLVED"] = -105, ["net::ERR_INTERNET_DISCONNECTED"] = -106,
        ["net::ERR_ADDRESS_UNREACHABLE"] = -109, ["net::ERR_CONNECTION_TIMED_OUT"] = -118, ["net::ERR_INVALID_URL"] = -300,
        ["net::ERR_UNSAFE_PORT"] = -312, ["net::ERR_UNKNOWN_URL_SCHEME"] = -302, ["net::ERR_EMPTY_RESPONSE"] = -324,
        ["net::ERR_TOO_MANY_REDIRECTS"] = -310, ["net::ERR_CERT_AUTHORITY_INVALID"] = -202,
    };

    /// <summary>The code of a Chromium error text such as "net::ERR_CONNECTION_REFUSED" (-2 when unknown).</summary>
    public static int FromNetError(string? errorText) =>
        errorText is not null && NetErrors.TryGetValue(errorText.Trim(), out var code) ? code : -2;
}
