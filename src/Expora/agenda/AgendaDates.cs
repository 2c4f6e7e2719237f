using System.Globalization;

/// <summary>A day as the app's screens say it, in the UI's language; spelled here, so no culture data is needed.</summary>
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
        var months = english ? EnglishMonths : ItalianMonths;
        return days[(int)at.DayOfWeek] + " " + at.Day.ToString(CultureInfo.InvariantCulture) + " " + months[at.Month - 1]
            + " " + at.Year.ToString(CultureInfo.InvariantCulture);
    }
}
