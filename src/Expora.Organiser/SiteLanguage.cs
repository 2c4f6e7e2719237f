using System.Globalization;

namespace Expora.Organiser;

/// <summary>The site's languages, and which one a request asks for.</summary>
public static class SiteLanguage
{
    public const string Italian = "it";
    public const string English = "en";

    /// <summary>
    /// English when the request's Accept-Language ranks English above Italian (an absent q is
    /// 1); Italian, the site's own language, otherwise.
    /// </summary>
    public static string Of(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Of(request.Headers.AcceptLanguage.ToString());
    }

    public static string Of(string acceptLanguage)
    {
        ArgumentNullException.ThrowIfNull(acceptLanguage);
        double italian = -1, english = -1;
        foreach (var part in acceptLanguage.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fields = part.Split(';', StringSplitOptions.TrimEntries);
            var tag = fields[0];
            var dash = tag.IndexOf('-', StringComparison.Ordinal);
            var language = (dash < 0 ? tag : tag[..dash]).ToLowerInvariant();
            var q = 1.0;
            foreach (var f in fields.Skip(1))
            {
                if (f.StartsWith("q=", StringComparison.OrdinalIgnoreCase) && double.TryParse(f.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) q = v;
            }
            if (language == Italian) italian = Math.Max(italian, q);
            else if (language == English) english = Math.Max(english, q);
        }
        return english > 0 && english > italian ? English : Italian;
    }
}
