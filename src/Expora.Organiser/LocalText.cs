namespace Expora.Organiser;

/// <summary>A text of the fairs' content in each language the site is written in.</summary>
public sealed record LocalText(string It, string En)
{
    /// <summary>The form for a language code ("it", "en"); Italian for any other.</summary>
    public string In(string language) => language == "en" ? En : It;

    /// <summary>The same text in both languages (a proper name).</summary>
    public static LocalText Same(string text) => new(text, text);
}
