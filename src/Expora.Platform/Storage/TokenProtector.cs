namespace Expora.Platform;

/// <summary>Protects texts at rest with the credential store of the engine running on this thread.</summary>
public static class TokenProtector
{
    public static string Protect(string text) => Engine.Current.Credentials.Protect(text);

    /// <inheritdoc cref="CredentialStore.Unprotect"/>
    public static string? Unprotect(string? stored, string? name = null) => Engine.Current.Credentials.Unprotect(stored, name);

    /// <summary>True when <paramref name="stored"/> is in protected form (as opposed to a legacy plain value).</summary>
    public static bool IsProtected(string? stored) => stored is not null && stored.StartsWith(CredentialStore.Prefix, StringComparison.Ordinal);
}
