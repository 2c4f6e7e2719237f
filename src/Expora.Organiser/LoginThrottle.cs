using System.Globalization;

namespace Expora.Organiser;

/// <summary>
/// Wrong passwords allowed within a time window, counted per login page (the page session its
/// request carries): per e-mail on one page, and for all e-mails on one page. A guess takes its
/// permit before the password is checked, so guesses sent at once cannot outrun the limit; a
/// right password gives its permit back, so a user who signs in right is never slowed. The
/// counts belong to the page that made the guesses: wrong passwords sent from another page (or
/// another client) never stop the real user on a page of their own.
/// </summary>
public sealed class LoginThrottle
{
    public const string TooManyAttempts = "Troppi tentativi non riusciti: riprova tra qualche minuto.";

    // Entries of windows that ended are dropped once this many are held.
    private const int TidyAbove = 4096;

    private readonly int wrongPerEmail;
    private readonly int wrongPerPage;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, Count> counts = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public LoginThrottle(int wrongPerEmail, int wrongPerPage, TimeSpan window, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(wrongPerEmail);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(wrongPerPage);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        this.wrongPerEmail = wrongPerEmail;
        this.wrongPerPage = wrongPerPage;
        this.clock = clock ?? TimeProvider.System;
        Window = window;
    }

    public TimeSpan Window { get; }

    /// <summary>Seconds to tell the client to wait (Retry-After): the whole window, never less.</summary>
    public string RetryAfterSeconds => ((int)Math.Ceiling(Window.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a permit for one guess of <paramref name="email"/>'s password from the page
    /// <paramref name="page"/>, or null when that page has used up its wrong passwords (for this
    /// e-mail or in all). Give the permit back with <see cref="Permit.Return"/> when the password
    /// was right; a wrong one keeps it.
    /// </summary>
    public Permit? TryTake(string email, string page)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(page);
        var emailKey = "e:" + page + ":" + email.Trim().ToUpperInvariant();
        var pageKey = "p:" + page;
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (counts.Count > TidyAbove) Tidy(now);
            var perEmail = Current(emailKey, now);
            var perPage = Current(pageKey, now);
            if (perEmail.Used >= wrongPerEmail || perPage.Used >= wrongPerPage) return null;
            perEmail.Used++;
            perPage.Used++;
            return new Permit(this, perEmail, perPage);
        }
    }

    private Count Current(string key, DateTimeOffset now)
    {
        if (!counts.TryGetValue(key, out var count) || count.Ends <= now)
        {
            count = new Count(now + Window);
            counts[key] = count;
        }
        return count;
    }

    private void Tidy(DateTimeOffset now)
    {
        foreach (var (key, count) in counts)
        {
            if (count.Ends <= now) counts.Remove(key);
        }
    }

    private void Return(Count perEmail, Count perPage)
    {
        lock (gate)
        {
            perEmail.Used--;
            perPage.Used--;
        }
    }

    internal sealed class Count(DateTimeOffset ends)
    {
        public DateTimeOffset Ends { get; } = ends;
        public int Used { get; set; }
    }

    /// <summary>One guess's place in the limits.</summary>
    public sealed class Permit
    {
        private readonly LoginThrottle owner;
        private readonly Count perEmail;
        private readonly Count perPage;
        private bool returned;

        internal Permit(LoginThrottle owner, Count perEmail, Count perPage)
        {
            this.owner = owner;
            this.perEmail = perEmail;
            this.perPage = perPage;
        }

        /// <summary>The password was right: the guess does not count.</summary>
        public void Return()
        {
            if (returned) return;
            returned = true;
            owner.Return(perEmail, perPage);
        }
    }
}
