using System.Text;

namespace Expora.Platform;

/// <summary>Builds addresses with query parameters, each name and value percent-encoded as one query component.</summary>
public static class Query
{
    /// <summary>
    /// <paramref name="baseUrl"/> followed by <c>?</c> (or <c>&amp;</c> when it has a query
    /// already) and <c>name=value</c> pairs joined by <c>&amp;</c>. A null value is sent empty.
    /// </summary>
    public static string Append(string baseUrl, params (string Name, string? Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Length == 0) return baseUrl;

        var text = new StringBuilder(baseUrl, baseUrl.Length + 32 * parameters.Length);
        var separator = !baseUrl.Contains('?', StringComparison.Ordinal) ? '?'
            : baseUrl.EndsWith('?') || baseUrl.EndsWith('&') ? (char?)null
            : '&';
        foreach (var (name, value) in parameters)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (separator is { } s) text.Append(s);
            text.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
            separator = '&';
        }
        return text.ToString();
    }

    /// <summary>
    /// <paramref name="address"/> for a log line: the values of the <paramref name="hidden"/>
    /// query parameters (a phone number, say) replaced by <see cref="HiddenValue"/>.
    /// </summary>
    public static string Redact(string address, params string[] hidden)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(hidden);
        var query = address.IndexOf('?', StringComparison.Ordinal);
        if (query < 0 || hidden.Length == 0) return address;
        var end = address.IndexOf('#', query);
        if (end < 0) end = address.Length;
        var pairs = address[(query + 1)..end].Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            var eq = pairs[i].IndexOf('=', StringComparison.Ordinal);
            var name = Uri.UnescapeDataString(eq < 0 ? pairs[i] : pairs[i][..eq]);
            if (Array.IndexOf(hidden, name) >= 0) pairs[i] = (eq < 0 ? pairs[i] : pairs[i][..eq]) + "=" + HiddenValue;
        }
        return address[..(query + 1)] + string.Join('&', pairs) + address[end..];
    }

    /// <summary>What a log line shows in place of a value kept out of it.</summary>
    public const string HiddenValue = "***";
}
