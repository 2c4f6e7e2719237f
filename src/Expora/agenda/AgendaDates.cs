using System.Globalization;

/// <summary>Days and months as the app's screens say them, in the UI's language; spelled here, so no culture data is needed.</summary>
internal static class AgendaDates
{
    private static readonly string[] ItalianDays = ["Domenica", "Lunedì", "Martedì", "Mercoledì", "Giovedì", "Venerdì", "Sabato"];
    private static readonly string[] ItalianMonths = ["gennaio", "febbraio", "marzo", "aprile", "maggio", "giugno", "luglio", "agosto", "settembre", "ottobre", "novembre", "dicembre"];
    private static readonly string[] EnglishDays = ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
    private static readonly string[] EnglishMonths = ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>"Venerdì 12 marzo 2027" ("Friday 12 March 2027" in English), in the time the value carries (the fair's own).</summary>
    public static string Day(DateTimeOffset at, string language)
    {
        var english = language == Expora.Platform.UiLanguage.English;
        var days = english ? EnglishDays : ItalianDays;
        return days[(int)at.DayOfWeek] + " " + at.Day.ToString(CultureInfo.InvariantCulture) + " " + Month(at.Month, language)
            + " " + at.Year.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The month's name, 1 to 12: "marzo" ("March" in English).</summary>
    public static string Month(int month, string language) =>
        (language == Expora.Platform.UiLanguage.English ? EnglishMonths : ItalianMonths)[month - 1];
}
