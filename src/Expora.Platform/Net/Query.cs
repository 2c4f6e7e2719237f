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
}
