using System.Globalization;
using System.Net;
using System.Text;

namespace Expora.Organiser;

/// <summary>
/// The programme and exhibitors pages of a fair, made from its content. Each programme item
/// carries its data in attributes and a "Salva" button that asks the app to keep it.
/// </summary>
internal static class ProgrammePages
{
    public const string Language = "it";
    public const string ScriptPath = "/programma.js";

    // Day names spelled here: the program may run without the culture data.
    private static readonly string[] Days = ["domenica", "lunedì", "martedì", "mercoledì", "giovedì", "venerdì", "sabato"];
    /// <summary>
    /// Indexed from 0 while DateTimeOffset.Month starts at 1, hence the minus one in DayTitle:
    /// March is 3 and reads entry 2, "marzo".
    /// </summary>
    private static readonly string[] Months = ["gennaio", "febbraio", "marzo", "aprile", "maggio", "giugno", "luglio", "agosto", "settembre", "ottobre", "novembre", "dicembre"];

    /// <summary>
    /// Sunday must come first because DayOfWeek numbers it 0; Friday is 5 and reads the sixth
    /// entry.
    /// </summary>
    private static readonly string[] EnglishDays = ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
    private static readonly string[] EnglishMonths = ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>"venerdì 12 marzo" (or "Friday 12 March"): the heading of a day of the programme.</summary>
    public static string DayTitle(DateTimeOffset day, string language = SiteLanguage.Italian) =>
        language == SiteLanguage.English
            ? EnglishDays[(int)day.DayOfWeek] + " " + day.Day.ToString(CultureInfo.InvariantCulture) + " " + EnglishMonths[day.Month - 1]
            : Days[(int)day.DayOfWeek] + " " + day.Day.ToString(CultureInfo.InvariantCulture) + " " + Months[day.Month - 1];

    /// <summary>ISO 8601 with the offset of the fair's time zone: 2027-03-12T15:00:00+01:00.</summary>
    public static string Iso(DateTimeOffset at) => at.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    public static string Programme(string slug, string fairName, string language = Language)
    {
        // A slug without content is treated as a caller's mistake and throws, unlike
        // Pages.FairPage, which returns null for an unknown fair.
        var content = FairContents.Of(slug) ?? throw new ArgumentException($"No content for the fair '{slug}'.", nameof(slug));
        var en = language == SiteLanguage.English;
        var save = en ? "Save" : "Salva";
        var html = new StringBuilder();
        html.Append(en
            ? "<p class=\"muted\">Tap &laquo;Save&raquo; to put an event in your programme.</p>"
            : "<p class=\"muted\">Tocca &laquo;Salva&raquo; per mettere un appuntamento nel tuo programma.</p>");
        // Groups by the calendar date at each event's own offset: 00:30+01:00 on the 13th stays
        // under the 13th, though in UTC it is still the 12th. GroupBy keeps the order of first
        // appearance and nothing is sorted here, so the content must list events in the order
        // wanted. An event running past midnight stays under its starting day.
        foreach (var day in content.Programme.GroupBy(p => p.Start.Date))
        {
            // First can't fail, because a group holds at least one item.
            html.Append(CultureInfo.InvariantCulture, $"<h2>{H(DayTitle(day.First().Start, language))}</h2><ul class=\"programma\">");
            foreach (var item in day)
            {
                var title = item.Title.In(language);
                var hall = item.Hall.In(language);
                // Script reads these data attributes through li.dataset, so renaming one breaks
                // the "Salva" message. Texts are encoded so that a quote can't end its attribute;
                // item.Id is written as it is and must need no encoding. Iso keeps the offset for
                // the app, while the visible span shows only the clock time at that offset.
                html.Append(CultureInfo.InvariantCulture, $"""
                    <li id="{item.Id}" data-evento="{item.Id}" data-fiera="{H(fairName)}" data-inizio="{Iso(item.Start)}" data-fine="{Iso(item.End)}" data-titolo="{H(title)}" data-luogo="{H(hall)}">
                    <span class="ora">{item.Start:HH:mm}-{item.End:HH:mm}</span> <strong>{H(title)}</strong> <span class="luogo">{H(hall)}</span>
                    <p>{H(item.Description.In(language))}</p>
                    <button class="salva" type="button">{save}</button>
                    </li>
                    """);
            }
            html.Append("</ul>");
        }
        return html.ToString();
    }

    public static string Exhibitors(string slug, string language = Language)
    {
        var content = FairContents.Of(slug) ?? throw new ArgumentException($"No content for the fair '{slug}'.", nameof(slug));
        var html = new StringBuilder("<ul class=\"espositori\">");
        foreach (var e in content.Exhibitors)
        {
            // The id lets an address ending in a fragment reach the exhibitor, and the li:target
            // rule in Css then highlights it. Like the programme's ids it is not encoded.
            html.Append(CultureInfo.InvariantCulture, $"""
                <li id="{e.Id}"><strong>{H(e.Name)}</strong> - {H(e.Hall.In(language))}, stand {H(e.Stand)}<br><span class="muted">{H(e.Line.In(language))}</span></li>
                """);
        }
        return html.Append("</ul>").ToString();
    }

    /// <summary>
    /// Relies on --line, --muted and --accent, declared in Pages.Css. "button.salva" outranks the
    /// plain "button" rule there by being more specific, so the full-width style is undone whatever
    /// the order of the two sheets.
    /// </summary>
    public const string Css = """
        ul.programma, ul.espositori { list-style: none; padding: 0; margin: 0 0 8px; }
        ul.programma li, ul.espositori li { border-top: 1px solid var(--line); padding: 10px 0; }
        ul.programma li:target, ul.espositori li:target { background: #FFF4E5; }
        ul.programma p { margin: 4px 0 8px; color: var(--muted); }
        .ora { font-weight: 700; }
        .luogo { color: var(--muted); white-space: nowrap; }
        button.salva { display: inline-block; width: auto; min-height: 36px; line-height: 36px; padding: 0 18px; font-size: 16px; }
        button.salva.salvato { background: #fff; color: var(--accent); border: 2px solid var(--accent); }
        """;

    // Each "Salva" sends its item to the app as a message (a link followed, as the sign-in's is);
    // the app answers through window.exporaSalvati with the ids it keeps, which the page also asks
    // for when it loads. Outside the app nothing answers and the buttons stay "Salva".
    public const string Script = """
        "use strict";
        (function () {
          function send(address) {
            var link = document.createElement("a");
            link.href = address;
            document.body.appendChild(link);
            link.click();
            link.remove();
          }
          // The page's language names the buttons' two states.
          var labels = document.documentElement.lang === "en" ? ["Save", "Saved"] : ["Salva", "Salvato"];
          window.exporaSalvati = function (ids) {
            var kept = new Set(Array.isArray(ids) ? ids : []);
            document.querySelectorAll("li[data-evento]").forEach(function (li) {
              var button = li.querySelector("button.salva");
              if (!button) return;
              var saved = kept.has(li.dataset.evento);
              button.textContent = saved ? labels[1] : labels[0];
              button.classList.toggle("salvato", saved);
              button.setAttribute("aria-pressed", saved ? "true" : "false");
            });
          };
          document.addEventListener("click", function (event) {
            var button = event.target.closest ? event.target.closest("button.salva") : null;
            var li = button ? button.closest("li[data-evento]") : null;
            if (!li) return;
            var d = li.dataset;
            send("expora://agenda?id=" + encodeURIComponent(d.evento)
              + "&fiera=" + encodeURIComponent(d.fiera)
              + "&titolo=" + encodeURIComponent(d.titolo)
              + "&inizio=" + encodeURIComponent(d.inizio)
              + "&fine=" + encodeURIComponent(d.fine)
              + "&luogo=" + encodeURIComponent(d.luogo));
          });
          send("expora://agenda/salvati");
        })();
        """;

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attributes.
    /// </summary>
    private static string H(string text) => WebUtility.HtmlEncode(text);
}
