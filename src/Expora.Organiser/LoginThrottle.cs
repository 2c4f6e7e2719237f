using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;

namespace Expora.Organiser;

/// <summary>
/// Wrong passwords allowed per e-mail and per client address in a time window, kept in the rate
/// limiters ASP.NET Core's own limiting is built on. Only wrong passwords take a permit, so a
/// user who signs in right is never slowed; once either count is used up, every attempt for that
/// e-mail or from that address is refused until the window ends, right password or not.
/// </summary>
public sealed class LoginThrottle : IDisposable
{
    public const string TooManyAttempts = "Troppi tentativi non riusciti: riprova tra qualche minuto.";

    private readonly PartitionedRateLimiter<string> perEmail;
    private readonly PartitionedRateLimiter<string> perAddress;

    public LoginThrottle(int wrongPerEmail, int wrongPerAddress, TimeSpan window)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(wrongPerEmail);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(wrongPerAddress);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        Window = window;
        perEmail = Create(wrongPerEmail, window);
        perAddress = Create(wrongPerAddress, window);
    }

    public TimeSpan Window { get; }

    /// <summary>Seconds to tell the client to wait (Retry-After): the whole window, never less.</summary>
    public string RetryAfterSeconds => ((int)Math.Ceiling(Window.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>True when this e-mail or this address has used up its wrong passwords.</summary>
    public bool IsBlocked(string email, IPAddress? address) =>
        IsSpent(perEmail, EmailKey(email)) || IsSpent(perAddress, AddressKey(address));

    /// <summary>Counts a wrong password against the e-mail and the address.</summary>
    public void WrongPassword(string email, IPAddress? address)
    {
        using (perEmail.AttemptAcquire(EmailKey(email))) { }
        using (perAddress.AttemptAcquire(AddressKey(address))) { }
    }

    private static bool IsSpent(PartitionedRateLimiter<string> limiter, string key) =>
        limiter.GetStatistics(key) is { CurrentAvailablePermits: <= 0 };

    private static string EmailKey(string email) => email.Trim().ToUpperInvariant();

    private static string AddressKey(IPAddress? address) => address?.ToString() ?? "";

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Dispose()
    {
        perEmail.Dispose();
        perAddress.Dispose();
    }
}
