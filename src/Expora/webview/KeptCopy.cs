using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Expora.Platform;

/// <summary>
/// A kept copy of an organiser page: static HTML that shows with no network and runs nothing.
/// Its scripts are taken out and a Content-Security-Policy ahead of the page's own markup
/// forbids any script that could be left (inline handlers, javascript: links included); its
/// stylesheets are inlined; a base of the page's real address (as the browser reported it)
/// makes relative links lead to the organiser's addresses. The first line says when it was
/// taken and of what.
/// </summary>
internal static partial class KeptCopy
{
    public const string Policy = "default-src 'none'; script-src 'none'; object-src 'none'; style-src 'unsafe-inline'; img-src data: http: https:; font-src data:; form-action 'none'";

    private const string Mark = "<!--kept ";

    /// <summary>The copy of <paramref name="html"/>, the page at <paramref name="url"/>, with <paramref name="css"/> as its style.</summary>
    public static string Compose(string url, string html, string css, DateTimeOffset at)
    {
        var body = Stripped().Replace(html, "");
        var b = new StringBuilder(body.Length + css.Length + 512);
        b.Append("<!DOCTYPE html>").Append(Mark).Append(at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture)).Append(' ').Append(url).Append("-->\n");
        b.Append("<meta charset=\"utf-8\"><meta http-equiv=\"Content-Security-Policy\" content=\"").Append(Policy).Append("\">");
        b.Append("<base href=\"").Append(WebUtility.HtmlEncode(url)).Append("\">");
        // "</" could end the style element early: a style sheet has no need of it.
        b.Append("<style>").Append(css.Replace("</", "<\\/", StringComparison.Ordinal)).Append('\n')
            .Append(RemoveFooterAndHeaderJavascript.HiddenInKeptCopies).Append("</style>");
        b.Append(body);
        return b.ToString();
    }

    /// <summary>When the copy was taken, from its first line; null when it is not a kept copy.</summary>
    public static DateTimeOffset? TakenAt(ReadOnlySpan<byte> copy)
    {
        var head = Encoding.UTF8.GetString(copy[..Math.Min(copy.Length, 2048)]);
        var start = head.IndexOf(Mark, StringComparison.Ordinal);
        if (start < 0) return null;
        start += Mark.Length;
        var end = head.IndexOf(' ', start);
        if (end < 0) return null;
        return DateTimeOffset.TryParse(head.AsSpan(start, end - start), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
    }

    /// <summary>"12 marzo, 10:32" ("12 March, 10:32" in an English UI), in the machine's time zone.</summary>
    public static string DateText(DateTimeOffset at, string language = UiLanguage.Italian)
    {
        var local = at.ToLocalTime();
        return string.Create(CultureInfo.InvariantCulture, $"{local.Day} {AgendaDates.Month(local.Month, language)}, {local:HH:mm}");
    }

    /// <summary>The page's own stylesheets (same site as the page), in document order, as absolute addresses.</summary>
    public static List<string> StylesheetsOf(string html, string url)
    {
        var sheets = new List<string>();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page)) return sheets;
        foreach (Match link in Link().Matches(html))
        {
            var tag = link.Value;
            if (!StylesheetRel().IsMatch(tag) || Href().Match(tag) is not { Success: true } href) continue;
            if (!Uri.TryCreate(page, WebUtility.HtmlDecode(href.Groups[1].Value + href.Groups[2].Value), out var sheet)) continue;
            if (sheet.Scheme is not ("http" or "https") || !string.Equals(sheet.Authority, page.Authority, StringComparison.OrdinalIgnoreCase)) continue;
            sheets.Add(sheet.AbsoluteUri);
        }
        return sheets;
    }

    // Scripts, linked resources (the style is inlined), the page's own base and refreshes, and a doctype (the copy has its own).
    [GeneratedRegex(@"<script\b[\s\S]*?(</script\s*>|$)|<noscript\b[\s\S]*?</noscript\s*>|<link\b[^>]*>|<base\b[^>]*>|<meta\b[^>]*http-equiv[^>]*>|<!DOCTYPE[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex Stripped();

    [GeneratedRegex(@"<link\b[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex Link();

    [GeneratedRegex(@"\brel\s*=\s*[""']?[^""'>]*\bstylesheet\b", RegexOptions.IgnoreCase)]
    private static partial Regex StylesheetRel();

    [GeneratedRegex(@"\bhref\s*=\s*(?:""([^""]*)""|'([^']*)')", RegexOptions.IgnoreCase)]
    private static partial Regex Href();
}
