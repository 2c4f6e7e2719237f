using System.Globalization;

/// <summary>Dates as the app's Italian screens say them; spelled here, so no culture data is needed.</summary>
internal static class ItalianDates
{
    private static readonly string[] Days = ["domenica", "lunedì", "martedì", "mercoledì", "giovedì", "venerdì", "sabato"];
    private static readonly string[] Months = ["gennaio", "febbraio", "marzo", "aprile", "maggio", "giugno", "luglio", "agosto", "settembre", "ottobre", "novembre", "dicembre"];

    /// <summary>"Venerdì 12 marzo 2027", in the time the value carries (the fair's own).</summary>
    public static string Day(DateTimeOffset at)
    {
        var day = Days[(int)at.DayOfWeek];
        return char.ToUpperInvariant(day[0]) + day[1..] + " " + at.Day.ToString(CultureInfo.InvariantCulture) + " " + Months[at.Month - 1]
            + " " + at.Year.ToString(CultureInfo.InvariantCulture);
    }
}
