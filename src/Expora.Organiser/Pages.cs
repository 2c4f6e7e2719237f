/*
 * Builds the organiser's site as strings: the login page, the fairs list, the pages of each fair
 * and the privacy policy, plus the stylesheet and the login script. The page methods make a body
 * in the requested language and hand it to Page, which adds the shared document shell. Fairs is
 * the table behind both the list and the fair sites; programme and exhibitors bodies are built on
 * demand by ProgrammePages. The methods keep nothing between calls. Language is decided by
 * comparing with SiteLanguage.English, and other values get the Italian wording. Styles and
 * scripts find elements by id and class, so markup, CSS and scripts must change together.
 */
using System.Net;

namespace Expora.Organiser;

/// <summary>A fair of the organiser's calendar, with the pages of its site.</summary>
public sealed record Fair(string Slug, string Name, LocalText Dates, LocalText Place, LocalText Summary, LocalText Hours, FairPage[] Pages);

/// <summary>One page of a fair's site: its path under the fair ("" for the fair's home), title and HTML body in a language.</summary>
public sealed record FairPage(string Path, LocalText Title, Func<string, string> Body);

/// <summary>The organiser's HTML pages: login, fairs list, fair sites, privacy policy.</summary>
internal static class Pages
{
    /// <summary>
    /// Stays a constant because Css is one too, and a constant interpolated string accepts only
    /// constant strings in its holes. Css publishes it as --accent, which the rules of both
    /// stylesheets refer to.
    /// </summary>
    public const string Accent = "#E4572E";

    /// <summary>
    /// Wraps two fixed HTML fragments as a Body function, so static pages have the same shape as
    /// those ProgrammePages builds per request. The fragments reach the page unencoded, which is
    /// why they may hold tags and entities such as &amp;euro;.
    /// </summary>
    private static Func<string, string> Text(string it, string en) => language => language == SiteLanguage.English ? en : it;

    /// <summary>
    /// Array order is the order of the cards in the list and of the links in each navigation bar.
    /// Dates, Place, Summary and Hours are encoded when shown, so they hold plain characters, while
    /// bodies are HTML. The path "programma" is also tested in FairPage to attach the script behind
    /// the "Salva" buttons; renaming it only here would leave them inert. A slug given to
    /// ProgrammePages must have content there, or the page throws when it is requested, not when
    /// this table is built. The fair name passed to Programme repeats the Name above it and should
    /// change with it.
    /// </summary>
    public static readonly IReadOnlyList<Fair> Fairs =
    [
        new("morvello", "Fiera di Morvello", new("12 - 15 marzo", "12 - 15 March"), new("Morvello, Padiglioni A-D", "Morvello, Halls A-D"),
            new("La fiera dell'artigianato e del design del territorio.", "The fair of the region's crafts and design."),
            new("Tutti i giorni dalle 9:30 alle 19:00", "Every day from 9:30 to 19:00"),
            [
                new("", new("Home", "Home"), Text("<p>Benvenuti alla Fiera di Morvello! Quattro giorni di artigianato, design e laboratori aperti a tutti.</p>",
                    "<p>Welcome to the Fiera di Morvello! Four days of crafts, design and workshops open to all.</p>")),
                new("programma", new("Programma", "Programme"), language => ProgrammePages.Programme("morvello", "Fiera di Morvello", language)),
                new("espositori", new("Espositori", "Exhibitors"), language => ProgrammePages.Exhibitors("morvello", language)),
                new("biglietti", new("Biglietti", "Tickets"), Text("<p>Ingresso intero 10 &euro;, ridotto 6 &euro;, gratuito sotto i 12 anni. Il biglietto elettronico vale per un giorno.</p>",
                    "<p>Full ticket 10 &euro;, reduced 6 &euro;, free under 12. The e-ticket is valid for one day.</p>")),
                new("mappa", new("Mappa", "Map"), Text("<p>Quattro padiglioni, A-D, collegati dalla galleria centrale. Parcheggio all'ingresso nord, navetta dalla stazione ogni 20 minuti.</p>",
                    "<p>Four halls, A-D, joined by the central gallery. Parking at the north entrance, a shuttle from the station every 20 minutes.</p>")),
            ]),
        new("valdera", "Valdera Food Expo", new("3 - 5 giugno", "3 - 5 June"), new("Pontedera, Centro Fiere", "Pontedera, Exhibition Centre"),
            new("Prodotti tipici, degustazioni e incontri con i produttori.", "Local produce, tastings and meetings with the producers."),
            new("Venerdì 15:00-22:00, sabato e domenica 10:00-22:00", "Friday 15:00-22:00, Saturday and Sunday 10:00-22:00"),
            [
                new("", new("Home", "Home"), Text("<p>Benvenuti alla Valdera Food Expo: tre giorni di sapori della valle, tra produttori, cuochi e degustazioni.</p>",
                    "<p>Welcome to the Valdera Food Expo: three days of the valley's flavours, with producers, cooks and tastings.</p>")),
                new("programma", new("Programma", "Programme"), language => ProgrammePages.Programme("valdera", "Valdera Food Expo", language)),
                new("espositori", new("Espositori", "Exhibitors"), language => ProgrammePages.Exhibitors("valdera", language)),
                new("biglietti", new("Biglietti", "Tickets"), Text("<p>Ingresso 8 &euro; con calice per le degustazioni; gratuito sotto i 14 anni.</p>",
                    "<p>Entry 8 &euro; with a glass for the tastings; free under 14.</p>")),
                new("mappa", new("Mappa", "Map"), Text("<p>Tre aree coperte intorno alla piazza centrale. Parcheggio gratuito in via della Fiera.</p>",
                    "<p>Three covered areas round the central square. Free parking in via della Fiera.</p>")),
            ]),
    ];

    /// <summary>
    /// With two dollar signs single braces are plain CSS and only doubled ones are holes. The
    /// [hidden] rule needs !important because "button" sets display: block, which would otherwise
    /// show the hidden "Riprova" button. The .secondario line height is 44px so that, with two 2px
    /// borders, it comes to the same 48px as the other buttons. The fixed bottom box needs all
    /// three cpnb classes on one element: the cookie notice has them, the opening-hours paragraph
    /// has two and so stays in the flow of the page.
    /// </summary>
    private const string Css = $$"""
        :root { --accent: {{Accent}}; --text: #1F2933; --muted: #52606D; --line: #D9E2EC; }
        * { box-sizing: border-box; }
        html, body { margin: 0; }
        body { font: 17px/1.5 "DejaVu Sans", system-ui, sans-serif; color: var(--text); background: #F5F7FA; }
        main { max-width: 480px; margin: 0 auto; padding: 24px 20px; }
        h1 { font-size: 26px; line-height: 1.25; margin: 8px 0 16px; }
        h2 { font-size: 20px; margin: 20px 0 8px; }
        .card > :first-child { margin-top: 0; }
        a { color: var(--accent); }
        .card { background: #fff; border: 1px solid var(--line); border-radius: 12px; padding: 16px; margin: 0 0 16px; }
        .button, button { display: block; width: 100%; min-height: 48px; border: 0; border-radius: 10px; background: var(--accent);
          color: #fff; font-family: inherit; font-size: 18px; font-weight: 700; line-height: 48px; text-align: center; text-decoration: none; cursor: pointer; }
        button:disabled { opacity: .6; cursor: default; }
        label { display: block; font-weight: 700; margin: 16px 0 6px; }
        input { display: block; width: 100%; min-height: 48px; padding: 10px 12px; font: inherit; border: 1px solid #9AA5B1; border-radius: 10px; background: #fff; }
        input:focus { outline: 3px solid color-mix(in srgb, var(--accent) 40%, transparent); border-color: var(--accent); }
        .brand { color: var(--accent); font-weight: 700; letter-spacing: .04em; text-transform: uppercase; font-size: 14px; }
        .appbar { background: var(--accent); color: #fff; height: 64px; padding: 0 20px; font-size: 22px; font-weight: 700; line-height: 64px; }
        .errore { color: #B00020; background: #FDECEA; border-radius: 8px; padding: 10px 12px; margin: 16px 0 0; }
        .secondario { margin-top: 12px; background: #fff; color: var(--accent); border: 2px solid var(--accent); line-height: 44px; }
        [hidden] { display: none !important; }
        .campo-errore { color: #B00020; font-size: 15px; margin: 6px 0 0; }
        input[aria-invalid="true"] { border: 2px solid #B00020; }
        .muted { color: var(--muted); }
        /* A line breaks between the dates and the place, never inside "Padiglioni A-D". */
        .nowrap { white-space: nowrap; }
        .uk-navbar-container { background: var(--text); padding: 0 12px; overflow-x: auto; white-space: nowrap; }
        .uk-navbar-container a { display: inline-block; color: #fff; padding: 14px 10px; text-decoration: none; }
        .uk-section-secondary { background: #323F4B; color: #E4E7EB; padding: 24px 20px; }
        .uk-section-secondary a { color: #FFD8CC; }
        .cpnb-warningBox-show-fade-in.cpnb-outer.cpnb-div-position-bottom { position: fixed; left: 0; right: 0; bottom: 0; background: #fff;
          border-top: 3px solid var(--accent); padding: 12px 20px; font-size: 15px; }
        .avviso { background: #FFF4E5; border-left: 4px solid var(--accent); border-radius: 8px; padding: 10px 12px; margin: 0 0 16px; }
        """;

    /// <summary>
    /// Joins the shared rules and the programme rules into one sheet, since Page links a single
    /// stylesheet. The second part relies on the custom properties declared in the first part's
    /// :root, so it can't be served alone without losing its colours. No line break is added
    /// between the two, which CSS accepts after a closing brace.
    /// </summary>
    public static string Stylesheet => Css + ProgrammePages.Css;

    /// <summary>
    /// Only the title is encoded here; body, script and language go in as given, so callers encode
    /// the values they put into a body and pass the title as plain text, or its entities would be
    /// escaped twice. The script tag comes after the body because LoginScript looks its elements up
    /// as soon as it runs. The lang attribute is more than a label: both scripts compare it with
    /// "en" to choose their own wording, so a wrong language here gives a page with messages in the
    /// other one.
    /// </summary>
    private static string Page(string title, string body, string? script = null, string language = SiteLanguage.Italian) => $"""
        <!DOCTYPE html>
        <html lang="{language}">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)}</title>
        <link rel="stylesheet" href="/site.css">
        </head>
        <body>
        {body}
        {(script is null ? "" : $"<script src=\"{script}\"></script>")}
        </body>
        </html>
        """;

    /// <summary>
    /// Plain text, not HTML: Login encodes it when it fills the noscript paragraph, so an entity
    /// written here would show up literally. Change it together with its English counterpart.
    /// </summary>
    public const string NeedsScript = "Per accedere serve JavaScript: attivalo nel browser e riprova.";
    public const string NeedsScriptEnglish = "Signing in needs JavaScript: turn it on in your browser and try again.";

    /// <summary>The login page; <paramref name="error"/> is shown in its alert box.</summary>
    public static string Login(string? error = null, string language = SiteLanguage.Italian)
    {
        // An exact comparison, so a value other than SiteLanguage.English gives the Italian page.
        // The error argument is not translated: the caller passes it already in the page's
        // language.
        var en = language == SiteLanguage.English;
        // LoginScript depends on these ids: login, email, password, errore, riprova and accedi,
        // and it forms each field's note id by adding "-errore" to the field's own id. The alert
        // paragraph is present even without an error, hidden and holding the default text, because
        // the script fills and reveals that same element. With an error it is rendered visible, so
        // the message shows without script. Conditional expressions in the holes are in
        // parentheses because a bare colon would start a format string.
        return Page(en ? "Sign in - Expora" : "Accedi - Expora", $"""
        <header class="appbar">Expora</header>
        <main>
          <h1>{(en ? "Sign in to your account" : "Accedi al tuo account")}</h1>
          <p class="muted">{(en ? "Use the e-mail and password you registered for the fairs with." : "Usa l'e-mail e la password con cui ti sei registrato alle fiere.")}</p>
          <noscript><p class="errore">{WebUtility.HtmlEncode(en ? NeedsScriptEnglish : NeedsScript)}</p></noscript>
          <!-- method="post": without script the password never goes into an address. -->
          <form id="login" class="card" method="post" action="/login" autocomplete="on">
            <label for="email">E-mail</label>
            <input id="email" name="email" type="email" inputmode="email" autocomplete="username" required autofocus aria-describedby="email-errore">
            <p id="email-errore" class="campo-errore" hidden></p>
            <label for="password">Password</label>
            <input id="password" name="password" type="password" autocomplete="current-password" required aria-describedby="password-errore">
            <p id="password-errore" class="campo-errore" hidden></p>
            <p id="errore" class="errore" role="alert"{(error is null ? " hidden" : "")}>{WebUtility.HtmlEncode(error ?? (en ? "Invalid credentials" : "Credenziali non valide"))}</p>
            <button id="riprova" class="secondario" type="button" hidden>{(en ? "Try again" : "Riprova")}</button>
            <p><button id="accedi" type="submit">{(en ? "Sign in" : "Accedi")}</button></p>
          </form>
        </main>
        """, "/login.js", language);
    }

    /// <summary>Seconds the login page waits for the organiser's answer before it says it does not answer.</summary>
    public const int AnswerSeconds = 8;

    // Checks the fields itself (in Italian, beside each field), posts the credentials as JSON and
    // follows the sign-in message address it gets back. An answer that does not come within
    // AnswerSeconds is said so, with "Riprova".
    public static readonly string LoginScript = $$"""
        "use strict";
        // The e-mail field has the keys from the start, also where autofocus is not honoured (a page shown again).
        if (!document.activeElement || document.activeElement === document.body) document.getElementById("email").focus();
        (function () {
          // In the page's own language.
          var testi = document.documentElement.lang === "en" ? {
            emailVuota: "Write the e-mail you registered with.",
            emailSenzaChiocciola: "The e-mail has no @: write it as name@example.com.",
            emailNonValida: "This e-mail is not valid: write it as name@example.com.",
            passwordVuota: "Write the password.",
            credenziali: "Invalid credentials",
            nonRisponde: "The organiser does not answer. Check the connection and try again.",
            nonRaggiungibile: "Service not reachable: check the connection and try again.",
            inCorso: "Signing in..."
          } : {
            emailVuota: "Scrivi l'e-mail con cui ti sei registrato.",
            emailSenzaChiocciola: "Nell'e-mail manca la @: scrivila come nome@esempio.it.",
            emailNonValida: "Questa e-mail non è valida: scrivila come nome@esempio.it.",
            passwordVuota: "Scrivi la password.",
            credenziali: "Credenziali non valide",
            nonRisponde: "L'organizzatore non risponde. Controlla la connessione e riprova.",
            nonRaggiungibile: "Servizio non raggiungibile: controlla la connessione e riprova.",
            inCorso: "Accesso in corso..."
          };
          var attesaMs = {{AnswerSeconds * 1000}};
          var form = document.getElementById("login");
          var email = document.getElementById("email");
          var password = document.getElementById("password");
          var errore = document.getElementById("errore");
          var riprova = document.getElementById("riprova");
          var accedi = document.getElementById("accedi");
          var accediTesto = accedi.textContent;
          // The page's own checks replace the browser's bubbles.
          form.noValidate = true;

          function segnala(campo, testo) {
            var nota = document.getElementById(campo.id + "-errore");
            nota.textContent = testo || "";
            nota.hidden = !testo;
            if (testo) campo.setAttribute("aria-invalid", "true"); else campo.removeAttribute("aria-invalid");
          }
          function problemaEmail() {
            var v = email.value.trim();
            if (v === "") return testi.emailVuota;
            if (v.indexOf("@") < 0) return testi.emailSenzaChiocciola;
            if (!/^[^@\s]+@[^@\s]+\.[^@\s]+$/.test(v)) return testi.emailNonValida;
            return "";
          }
          email.addEventListener("input", function () { if (email.hasAttribute("aria-invalid")) segnala(email, problemaEmail()); });
          password.addEventListener("input", function () { if (password.value !== "") segnala(password, ""); });

          function mostra(testo, conRiprova) {
            errore.textContent = testo;
            riprova.hidden = !conRiprova;
            errore.hidden = false;
          }
          function occupato(si) {
            accedi.disabled = si;
            riprova.disabled = si;
            accedi.textContent = si ? testi.inCorso : accediTesto;
          }

          function invia() {
            var problema = problemaEmail();
            segnala(email, problema);
            segnala(password, password.value === "" ? testi.passwordVuota : "");
            if (problema) { email.focus(); return; }
            if (password.value === "") { password.focus(); return; }
            errore.hidden = true;
            riprova.hidden = true;
            occupato(true);
            var controllo = new AbortController();
            var scaduto = false;
            var timer = setTimeout(function () { scaduto = true; controllo.abort(); }, attesaMs);
            fetch("/login", {
              method: "POST",
              headers: { "Content-Type": "application/json" },
              signal: controllo.signal,
              body: JSON.stringify({ email: email.value, password: password.value })
            }).then(function (response) {
              return response.json().then(function (data) { return { ok: response.ok, data: data }; });
            }).then(function (result) {
              clearTimeout(timer);
              if (result.ok && result.data.redirect) {
                // Followed as a link, the way the app's web views catch messages before they leave the page.
                var link = document.createElement("a");
                link.href = result.data.redirect;
                document.body.appendChild(link);
                link.click();
                return;
              }
              mostra(result.data.error || testi.credenziali, false);
              occupato(false);
            }).catch(function () {
              clearTimeout(timer);
              mostra(scaduto ? testi.nonRisponde : testi.nonRaggiungibile, true);
              occupato(false);
            });
          }

          form.addEventListener("submit", function (event) {
            event.preventDefault();
            invia();
          });
          riprova.addEventListener("click", invia);
        })();
        """;

    /// <summary>
    /// Shows one card for each entry of Fairs, in table order. Adding a fair to that table is
    /// enough to make it appear here and to give it an address that FairPage resolves.
    /// </summary>
    public static string FairsList(string language = SiteLanguage.Italian)
    {
        var en = language == SiteLanguage.English;
        // Name, dates, place and summary are encoded, but the slug goes into the address as it is,
        // so slugs must stay plain lowercase words that need no escaping: "morvello" gives
        // /fiere/morvello. Dates and place sit in separate nowrap spans, so a narrow screen breaks
        // the line at the dot between them.
        var cards = string.Concat(Fairs.Select(f => $"""
            <div class="card">
              <h2>{WebUtility.HtmlEncode(f.Name)}</h2>
              <p class="muted"><span class="nowrap">{WebUtility.HtmlEncode(f.Dates.In(language))}</span> &middot; <span class="nowrap">{WebUtility.HtmlEncode(f.Place.In(language))}</span></p>
              <p>{WebUtility.HtmlEncode(f.Summary.In(language))}</p>
              <a class="button" href="/fiere/{f.Slug}">{(en ? "Discover the fair" : "Scopri la fiera")}</a>
            </div>
            """));
        // Used twice: Page encodes it for the title element, while the heading below takes it raw.
        // It must therefore stay free of characters that HTML treats specially.
        var title = en ? "The fairs" : "Le fiere";
        // The language is passed by name because the third parameter of Page is the script
        // address. Passed by position it would still compile, but the page would load a script
        // named after the language and keep the Italian lang attribute.
        return Page(title, $"<main><div class=\"brand\">Expora</div><h1>{title}</h1>{cards}</main>", language: language);
    }

    /// <summary>A page of a fair's site, or null when there is no such fair or page.</summary>
    public static string? FairPage(string slug, string page, string language = SiteLanguage.Italian)
    {
        // Slugs are compared exactly, including case: "morvello" is found, "Morvello" is not and
        // ends as null.
        var fair = Fairs.FirstOrDefault(f => f.Slug == slug);
        // An empty page selects the entry with the empty Path, the fair's home. With no fair the
        // conditional access skips the search and leaves content null as well.
        var content = fair?.Pages.FirstOrDefault(p => p.Path == page);
        // A missing fair already makes content null, so testing fair adds no new case; it lets the
        // compiler treat fair as non-null below. The order matters too: page is written unencoded
        // into data-pagina further down, and after this return it can only equal one of the Path
        // values in Fairs.
        if (fair is null || content is null) return null;
        var en = language == SiteLanguage.English;
        // The home page has an empty Path and gets no trailing slash, since the lookup above works
        // on exact paths: /fiere/valdera for the home, /fiere/valdera/mappa for the map. Titles
        // are inserted without encoding, so those in Fairs must be plain words or valid HTML. The
        // current page is linked like the others.
        var nav = string.Concat(fair.Pages.Select(p =>
            $"<a href=\"/fiere/{fair.Slug}{(p.Path.Length == 0 ? "" : "/" + p.Path)}\">{p.Title.In(language)}</a>"));
        // Goes raw into the heading, and once more, joined with the fair's name, to Page, which
        // encodes it. An entity in a page title would thus look right in the heading but be
        // escaped in the browser's tab. The body, by contrast, is produced only when content.Body
        // is called below, so an exception from ProgrammePages surfaces from this method.
        var title = content.Title.In(language);
        // The site's own chrome (bar, notice box, secondary sections) is what the app's web views hide;
        // the opening-hours notice shares only some of the notice box's classes and stays.
        return Page($"{title} - {fair.Name}", $"""
            <nav class="uk-navbar-container" id="navbar"><a href="/fiere">{(en ? "All the fairs" : "Tutte le fiere")}</a>{nav}</nav>
            <main data-pagina="{fair.Slug}{(page.Length == 0 ? "" : "/" + page)}">
              <div class="brand">{WebUtility.HtmlEncode(fair.Name)}</div>
              <h1 id="titolo">{title}</h1>
              <p class="muted"><span class="nowrap">{WebUtility.HtmlEncode(fair.Dates.In(language))}</span> &middot; <span class="nowrap">{WebUtility.HtmlEncode(fair.Place.In(language))}</span></p>
              <p id="orari" class="avviso cpnb-outer cpnb-div-position-bottom">{(en ? "Opening hours" : "Orari")}: {WebUtility.HtmlEncode(fair.Hours.In(language))}</p>
              <div class="card" id="contenuto">{content.Body(language)}</div>
            </main>
            {(en ? """
            <section class="uk-section-secondary" id="newsletter"><h2>Newsletter</h2><p>Sign up for the fair's news.</p></section>
            """ : """
            <section class="uk-section-secondary" id="newsletter"><h2>Newsletter</h2><p>Iscriviti per ricevere le novit&agrave; della fiera.</p></section>
            """)}
            <section class="uk-section-secondary" id="contatti"><h2>{(en ? "Contacts" : "Contatti")}</h2><p>info@{fair.Slug}.expora.test</p></section>
            <div class="cpnb-warningBox-show-fade-in cpnb-outer cpnb-div-position-bottom" id="avviso-cookie">{(en ? "This site uses technical cookies only." : "Questo sito usa solo cookie tecnici.")} <a href="/privacy">{(en ? "Policy" : "Informativa")}</a></div>
            """, page == "programma" ? ProgrammePages.ScriptPath : null, language);
    }

    /// <summary>
    /// A language other than English gets the Italian text, and Page is then called with its
    /// Italian default, so the lang attribute agrees with the text even for an unknown value. The
    /// body is inserted as HTML, hence the entities for accented letters.
    /// </summary>
    public static string Privacy(string language = SiteLanguage.Italian) => language == SiteLanguage.English ? PrivacyEnglish() : Page("Privacy policy", """
        <main>
          <div class="brand">Expora</div>
          <h1>Informativa sulla privacy</h1>
          <p class="muted">Versione dimostrativa: l'organizzatore e i dati qui descritti sono di prova.</p>
          <div class="card" id="informativa">
            <h2>Titolare del trattamento</h2>
            <p>Expora Fiere S.r.l. (dimostrativa), organizzatrice della Fiera di Morvello e della Valdera Food Expo, privacy@expora.test.</p>
            <h2>Quali dati</h2>
            <p>I dati del tuo account (nome, cognome, e-mail) e la qualifica con cui partecipi (visitatore, espositore, professionista, giornalista).
            Per i giornalisti anche testata e numero di cellulare.</p>
            <h2>Perch&eacute;</h2>
            <p>Per farti accedere alle fiere e all'app, emettere il biglietto elettronico e, per la stampa, gestire l'accredito.
            La base giuridica &egrave; il contratto di partecipazione che accetti registrandoti.</p>
            <h2>Per quanto tempo</h2>
            <p>Fino alla cancellazione dell'account; i dati degli accrediti stampa per due anni dall'ultima fiera a cui hai partecipato.</p>
            <h2>Cookie</h2>
            <p>I siti delle fiere e l'app usano solo cookie tecnici, necessari all'accesso: nessun cookie di profilazione.</p>
            <h2>Con chi</h2>
            <p>Con nessuno al di fuori dell'organizzatore e dei fornitori che gestiscono per suo conto i server, vincolati allo stesso trattamento.</p>
            <h2>I tuoi diritti</h2>
            <p>Puoi chiedere in ogni momento l'accesso, la rettifica, la cancellazione o la portabilit&agrave; dei tuoi dati, e opporti al trattamento,
            scrivendo a privacy@expora.test; puoi anche rivolgerti al Garante per la protezione dei dati personali.</p>
          </div>
        </main>
        """);

    /// <summary>
    /// Mirrors the Italian policy section by section, with the same ids. The facts are written out
    /// in both, such as the two years for press accreditation data, so a change to one has to be
    /// made in the other. The language must be named explicitly, or Page would mark this English
    /// text as Italian.
    /// </summary>
    private static string PrivacyEnglish() => Page("Privacy policy", """
        <main>
          <div class="brand">Expora</div>
          <h1>Privacy policy</h1>
          <p class="muted">Demonstration version: the organiser and the data described here are for testing.</p>
          <div class="card" id="informativa">
            <h2>Data controller</h2>
            <p>Expora Fiere S.r.l. (demonstration), organiser of the Fiera di Morvello and the Valdera Food Expo, privacy@expora.test.</p>
            <h2>What data</h2>
            <p>Your account's data (name, surname, e-mail) and the role you take part with (visitor, exhibitor, professional, journalist).
            For journalists also their publication and mobile number.</p>
            <h2>Why</h2>
            <p>To let you into the fairs and the app, issue your e-ticket and, for the press, handle your accreditation.
            The legal basis is the participation contract you accept when you register.</p>
            <h2>For how long</h2>
            <p>Until the account is deleted; press accreditation data for two years after the last fair you attended.</p>
            <h2>Cookies</h2>
            <p>The fairs' sites and the app use technical cookies only, needed to sign in: no profiling cookies.</p>
            <h2>With whom</h2>
            <p>With nobody outside the organiser and the suppliers who run its servers on its behalf, bound to the same terms.</p>
            <h2>Your rights</h2>
            <p>You can ask at any time to access, correct, delete or port your data, and object to its processing,
            by writing to privacy@expora.test; you can also turn to the Italian data protection authority (Garante).</p>
          </div>
        </main>
        """, language: SiteLanguage.English);
}
