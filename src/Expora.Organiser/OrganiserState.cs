using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Expora.Organiser;

/// <summary>One request the role service received, as it came.</summary>
public sealed record RoleServiceRequest(string Operation, IReadOnlyDictionary<string, string> Query, bool Accepted);

/// <summary>A journalist's details as the role service last received them.</summary>
public sealed record JournalistInfo(string Testata, string Cellulare);

/// <summary>What the organiser remembers while it runs: issued tokens, roles, journalists, requests.</summary>
public sealed class OrganiserState
{
    public static readonly IReadOnlyList<string> Roles = ["visitatore", "espositore", "professionista", "giornalista"];

    private readonly ConcurrentDictionary<string, string> tokens = new();
    private readonly ConcurrentDictionary<string, string> roles = new();
    private readonly ConcurrentDictionary<string, JournalistInfo> journalists = new();
    private readonly ConcurrentQueue<RoleServiceRequest> requests = new();

    public OrganiserState(AccountStore accounts)
    {
        Accounts = accounts ?? throw new ArgumentNullException(nameof(accounts));
    }

    public AccountStore Accounts { get; }

    /// <summary>Every role service request so far, oldest first.</summary>
    public IReadOnlyList<RoleServiceRequest> RoleRequests => [.. requests];

    /// <summary>The token issued at the user's last sign-in, or null.</summary>
    public string? TokenOf(string userId) => tokens.GetValueOrDefault(userId);

    /// <summary>The role stored by the role service for the user, or null.</summary>
    public string? StoredQualifica(string userId) => roles.GetValueOrDefault(userId);

    public JournalistInfo? JournalistInfoOf(string userId) => journalists.GetValueOrDefault(userId);

    /// <summary>Issues a fresh token for the account and returns the sign-in message's fields.</summary>
    public SignIn SignIn(Account account)
    {
        ArgumentNullException.ThrowIfNull(account);
        var token = NewToken();
        tokens[account.UserId] = token;
        var qualifica = roles.TryGetValue(account.UserId, out var stored) ? stored : account.Qualifica;
        return new SignIn(account.UserId, account.Name, account.Surname, account.Email, token, qualifica);
    }

    public void Record(RoleServiceRequest request) => requests.Enqueue(request);

    public void StoreQualifica(string userId, string qualifica) => roles[userId] = qualifica;

    public void StoreJournalistInfo(string userId, JournalistInfo info) => journalists[userId] = info;

    /// <summary>"tok_" and 128 random bits as lowercase hex.</summary>
    public static string NewToken() => "tok_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

/// <summary>The six fields of the sign-in message.</summary>
public sealed record SignIn(string UserId, string Name, string Surname, string Email, string Token, string Qualifica)
{
    /// <summary>The address the login page navigates to, every value percent-encoded.</summary>
    public string MessageAddress() =>
        "expora://login?user_id=" + Uri.EscapeDataString(UserId)
        + "&name=" + Uri.EscapeDataString(Name)
        + "&surname=" + Uri.EscapeDataString(Surname)
        + "&email=" + Uri.EscapeDataString(Email)
        + "&token=" + Uri.EscapeDataString(Token)
        + "&qualifica=" + Uri.EscapeDataString(Qualifica);

    // Keeps the token out of anything that prints the record.
    public override string ToString() => $"SignIn {{ UserId = {UserId}, Email = {Email}, Qualifica = {Qualifica} }}";
}
