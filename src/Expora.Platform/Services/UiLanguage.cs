namespace Expora.Platform;

/// <summary>The UI's languages and how the system's locale picks one.</summary>
public static class UiLanguage
{
    public const string Italian = "it";
    public const string English = "en";

    /// <summary>
    /// The language of the system's locale, read as glibc reads it for messages: the first of
    /// LC_ALL, LC_MESSAGES and LANG that is set. English when that is English; Italian for
    /// Italian and for anything else, the app's own language.
    /// </summary>
    public static string FromLocale(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (variable(name) is not { Length: > 0 } locale) continue;
            return IsEnglish(locale) ? English : Italian;
        }
        return Italian;
    }

    /// <summary>"en", "en_GB.UTF-8", "en-US", "en_IE@euro": the language part is "en".</summary>
    private static bool IsEnglish(string locale)
    {
        var end = locale.AsSpan().IndexOfAny("_-.@");
        var language = end < 0 ? locale.AsSpan() : locale.AsSpan(0, end);
        return language.Equals("en", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The UI's language as the program set it in the settings ("language"); Italian, the app's own, when none is set.</summary>
    public static string Of(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Get("language") is { } set && Parse(set) is { } language ? language : Italian;
    }

    /// <summary>A setting's value ("it" or "en", any case); null for anything else.</summary>
    public static string? Parse(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Trim().ToLowerInvariant() switch
        {
            Italian => Italian,
            English => English,
            _ => null,
        };
    }
}
