using System.Text;

namespace Expora.Platform;

/// <summary>
/// A message a page sends to the app by navigating to <c>expora://path?key=value&amp;...</c>.
/// Arguments keep the order in which they first appear; a repeated key keeps its last value.
/// </summary>
public sealed class WebViewMessage
{
    public const string AppScheme = "expora";

    private WebViewMessage(string raw, string scheme, string path, OrderedDictionary<string, string> args, string senderUrl, bool tapped)
    {
        Tapped = tapped;
        RawMessage = raw;
        Scheme = scheme;
        Path = path;
        Args = args;
        SenderUrl = senderUrl;
    }

    /// <summary>The address the page navigated to, as it was sent.</summary>
    public string RawMessage { get; }

    public string Scheme { get; }

    /// <summary>What stands between "//" and "?" (percent-decoded), e.g. "login/done".</summary>
    public string Path { get; }

    /// <summary>The arguments, percent-decoded, in order.</summary>
    public IReadOnlyDictionary<string, string> Args { get; }

    /// <summary>The address of the page that sent the message.</summary>
    public string SenderUrl { get; }

    /// <summary>
    /// The user's own tap or key on the page sent it (the app delivered the input and the browser
    /// saw the user's activation); false for what a page's script sends by itself.
    /// </summary>
    public bool Tapped { get; }

    public override string ToString() => RawMessage;

    /// <summary>True for an address of the app's scheme (whether or not it is well formed).</summary>
    public static bool IsAppMessage(string? address) =>
        address is not null && address.StartsWith(AppScheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a message; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string raw, string senderUrl, out WebViewMessage? message, out string error, bool tapped = false)
    {
        ArgumentNullException.ThrowIfNull(raw);
        message = null;
        var prefix = AppScheme + "://";
        if (!raw.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            error = $"it does not start with \"{prefix}\"";
            return false;
        }
        var rest = raw[prefix.Length..];
        var hash = rest.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) rest = rest[..hash];
        var q = rest.IndexOf('?', StringComparison.Ordinal);
        var pathPart = q >= 0 ? rest[..q] : rest;
        var query = q >= 0 ? rest[(q + 1)..] : "";

        if (!TryDecode(pathPart, plusIsSpace: false, out var path, out error)) { error = "path: " + error; return false; }
        path = path.TrimEnd('/');
        if (path.Length == 0)
        {
            error = "it has no path";
            return false;
        }

        var args = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (query.Length > 0)
        {
            foreach (var pair in query.Split('&'))
            {
                if (pair.Length == 0) continue;
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var rawKey = eq >= 0 ? pair[..eq] : pair;
                var rawValue = eq >= 0 ? pair[(eq + 1)..] : "";
                if (!TryDecode(rawKey, plusIsSpace: true, out var key, out error)) { error = $"argument \"{rawKey}\": {error}"; return false; }
                if (key.Length == 0) { error = $"argument \"{pair}\" has no name"; return false; }
                if (!TryDecode(rawValue, plusIsSpace: true, out var value, out error)) { error = $"argument \"{key}\": {error}"; return false; }
                args[key] = value;
            }
        }

        message = new WebViewMessage(raw, raw[..AppScheme.Length].ToLowerInvariant(), path, args, senderUrl, tapped);
        error = "";
        return true;
    }

    // Strict: a stray '%' or bytes that are not UTF-8 make the message malformed rather than guessed at.
    private static bool TryDecode(string text, bool plusIsSpace, out string decoded, out string error)
    {
        decoded = text;
        error = "";
        if (text.IndexOf('%', StringComparison.Ordinal) < 0 && !(plusIsSpace && text.Contains('+', StringComparison.Ordinal))) return true;
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                {
                    error = $"bad percent escape at {i}";
                    return false;
                }
                bytes.Add((byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2])));
                i += 2;
            }
            else if (c == '+' && plusIsSpace) bytes.Add((byte)' ');
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                var length = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                bytes.AddRange(Encoding.UTF8.GetBytes(text.Substring(i, length)));
                i += length - 1;
            }
        }
        try
        {
            decoded = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = "escapes that are not UTF-8 text";
            return false;
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
