namespace Expora.Platform;

/// <summary>
/// The language the app speaks to its user: its own texts, and the browser's (error pages,
/// dialogs, form validation, the Accept-Language its pages send).
/// </summary>
public static class AppLanguage
{
    /// <summary>The BCP 47 tag of the app's language.</summary>
    public const string Tag = "it-IT";

    /// <summary>What the browser asks sites for, most wanted first.</summary>
    public const string AcceptLanguage = "it-IT,it";
}
