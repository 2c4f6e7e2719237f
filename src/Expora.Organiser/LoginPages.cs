using System.Security.Cryptography;

namespace Expora.Organiser;

/// <summary>
/// The login pages this site has served, each with an id of its own handed to the browser in a
/// cookie (HttpOnly, SameSite=Strict) with the page. A sign-in is taken only with the id of a
/// page served here, and its wrong passwords are counted against that page.
/// </summary>
public sealed class LoginPages
{
    public const string CookieName = "expora_login";

    // The oldest pages are forgotten past this many (their next sign-in asks for a reload).
    private const int Kept = 10_000;

    private readonly HashSet<string> known = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();
    private readonly Lock gate = new();

    /// <summary>A new page's id (128 random bits, hex).</summary>
    public string Issue()
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (gate)
        {
            known.Add(id);
            order.Enqueue(id);
            while (order.Count > Kept) known.Remove(order.Dequeue());
        }
        return id;
    }

    public bool IsKnown(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        lock (gate) return known.Contains(id);
    }

    /// <summary>Sets the cookie of a newly served page on <paramref name="response"/>.</summary>
    public void IssueTo(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        response.Cookies.Append(CookieName, Issue(), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/login",
            IsEssential = true,
        });
    }
}
