/*
 * Holds the two fairs' programmes and exhibitors as tables in code and turns them into records
 * once, when FairContents is initialised. Each fair has a method that sets its days, its UTC
 * offset and its way of naming halls, then hands its rows to the shared helpers Items and
 * Exhibitors. Items numbers the rows before sorting them by start, while Exhibitors keeps the
 * written order and derives ids from names. Those ids also serve as anchors in search results, so
 * moving a programme row or renaming an exhibitor changes where links lead.
 */
using System.Globalization;

namespace Expora.Organiser;

/// <summary>One item of a fair's programme; its times carry the fair's time zone offset.</summary>
public sealed record ProgrammeItem(string Id, string Fair, DateTimeOffset Start, DateTimeOffset End, LocalText Title, LocalText Hall, LocalText Description);

/// <summary>One exhibitor of a fair: where its stand is and what it shows.</summary>
public sealed record Exhibitor(string Id, string Fair, string Name, LocalText Hall, string Stand, LocalText Line);

/// <summary>A fair's programme and exhibitors, with the time zone its times are given in.</summary>
public sealed record FairContent(string Slug, string TimeZone, IReadOnlyList<ProgrammeItem> Programme, IReadOnlyList<Exhibitor> Exhibitors);

/// <summary>The programme and the exhibitors of the organiser's two fairs.</summary>
internal static class FairContents
{
    /// <summary>
    /// A label handed on with each FairContent. The item times are not computed from it: they use
    /// the offset fixed in each fair's method, so changing this name alone moves no time.
    /// </summary>
    public const string TimeZone = "Europe/Rome";

    /// <summary>
    /// Both fairs are built here, during type initialisation, so a malformed row (a time such as
    /// "9:00", a day outside the fair) surfaces as a TypeInitializationException at first use and
    /// not when the row is read. The order matters too: ContentSearch lists its hits in it,
    /// Morvello before Valdera.
    /// </summary>
    public static readonly IReadOnlyList<FairContent> All = [Morvello(), Valdera()];

    /// <summary>
    /// The comparison is exact and case-sensitive: "valdera" finds its fair, while "Valdera" or an
    /// unknown slug gives null, which the caller must handle.
    /// </summary>
    public static FairContent? Of(string slug) => All.FirstOrDefault(f => f.Slug == slug);

    // Morvello, 12-15 March 2027: Rome is on winter time (UTC+1).
    private static FairContent Morvello()
    {
        // The first number of each programme row is an index into this array: 0 is the opening day
        // and 3 the last. A row with 4 would throw, so a new day must be added here before any row
        // uses it.
        var days = new[] { new DateOnly(2027, 3, 12), new DateOnly(2027, 3, 13), new DateOnly(2027, 3, 14), new DateOnly(2027, 3, 15) };
        // One offset serves the whole fair, which works because no change of clocks falls within
        // these days. The opening at 10:00 is thus 09:00 UTC. If the dates move into summer time,
        // this value has to be changed by hand.
        var offset = TimeSpan.FromHours(1);
        // Turns a row's hall letter into its name in both languages, Italian first: "A" becomes
        // "Padiglione A" and "Hall A". It is passed to Items and Exhibitors alike, so a hall reads
        // the same in both lists. The letter itself is not checked against a list of halls.
        LocalText Hall(string h) => new("Padiglione " + h, "Hall " + h);
        // Columns are day, start, end, Italian and English title, hall, Italian and English
        // description. A row's position gives its id, so new rows belong at the end, even when
        // they fall earlier in the day: the guided tour at 12:00 stands sixth and is morvello-06,
        // yet is shown between morvello-02 (11:30) and morvello-03 (15:00). Inserting it in time
        // order would have renumbered the rows after it.
        var items = Items("morvello", days, offset, Hall,
        [
            (0, "10:00", "10:30", "Apertura dei padiglioni", "The halls open", "A", "Il taglio del nastro con i maestri artigiani e la banda di Morvello.", "Ribbon cutting with the master craftsmen and the Morvello band."),
            (0, "11:30", "13:00", "Convegno: il legno che cambia", "Conference: wood that changes", "C", "Falegnami e designer sulle nuove essenze e sul legno di recupero.", "Carpenters and designers on new woods and reclaimed timber."),
            (0, "15:00", "17:00", "Laboratori di ceramica", "Pottery workshops", "B", "Al tornio con i ceramisti della valle: per adulti e ragazzi.", "At the wheel with the valley's potters: for adults and children."),
            (0, "17:30", "18:30", "Dimostrazione di intaglio", "Woodcarving demonstration", "C", "Un cucchiaio da un ciocco di noce in un'ora, passo per passo.", "A spoon from a walnut log in one hour, step by step."),
            (0, "19:00", "19:30", "Chiusura", "Closing", "A", "Saluti e appuntamento a domani nella galleria centrale.", "Farewells and see you tomorrow in the central gallery."),
            (0, "12:00", "13:00", "Visita guidata ai padiglioni", "Guided tour of the halls", "A", "Un'ora tra le botteghe con una guida della fiera.", "An hour among the workshops with a fair guide."),
            (0, "16:00", "17:00", "Tessitura a mano", "Hand weaving", "D", "Il telaio a pedali spiegato da chi lo usa ogni giorno.", "The treadle loom explained by those who use it every day."),
            (1, "10:00", "11:00", "Colazione con i maestri", "Breakfast with the masters", "A", "Caffè e racconti di bottega prima dell'apertura dei banchi.", "Coffee and workshop stories before the stands open."),
            (1, "11:00", "12:30", "Convegno: design e territorio", "Conference: design and place", "C", "Come i materiali del territorio entrano negli oggetti di oggi.", "How local materials find their way into today's objects."),
            (1, "14:00", "16:00", "Laboratorio di smalti", "Glaze workshop", "B", "Preparare e stendere gli smalti sulla terracotta.", "Preparing and applying glazes on terracotta."),
            (1, "15:00", "16:00", "Restauro del mobile antico", "Restoring antique furniture", "C", "Colle, cere e pazienza: un restauratore al lavoro.", "Glues, waxes and patience: a restorer at work."),
            (1, "16:30", "17:30", "Incontro: aprire una bottega", "Talk: opening a workshop", "D", "Giovani artigiani raccontano il primo anno di attività.", "Young craftspeople on their first year in business."),
            (1, "18:00", "19:00", "Sfilata di gioielli d'autore", "Designer jewellery show", "A", "Argento, rame e pietre della valle in passerella.", "Silver, copper and valley stones on the catwalk."),
            (1, "21:00", "23:00", "Concerto in galleria", "Concert in the gallery", "A", "La banda di Morvello e ospiti sotto le volte della galleria.", "The Morvello band and guests under the gallery vaults."),
            (2, "10:00", "11:30", "Laboratorio per bambini: la creta", "Children's workshop: clay", "B", "Mani in pasta per i più piccoli, dai 5 ai 10 anni.", "Hands in the clay for the youngest, aged 5 to 10."),
            (2, "11:00", "12:00", "Premiazione del concorso Giovani Mani", "Young Hands award ceremony", "A", "I migliori lavori degli allievi delle scuole d'arte.", "The best works by art school students."),
            (2, "12:00", "13:00", "Il vetro soffiato", "Blown glass", "D", "Dalla canna al vaso: una soffiatura dal vivo.", "From the blowpipe to the vase: live glassblowing."),
            (2, "14:30", "16:00", "Convegno: l'artigianato digitale", "Conference: digital craft", "C", "Stampa 3D, taglio laser e mestieri antichi a confronto.", "3D printing, laser cutting and old trades side by side."),
            (2, "15:00", "17:00", "Laboratori di ceramica: la decorazione", "Pottery workshops: decoration", "B", "Pennelli e ingobbi per decorare la ceramica di Morvello.", "Brushes and slips to decorate Morvello pottery."),
            (2, "17:30", "18:30", "Degustazione in galleria", "Tasting in the gallery", "A", "Pane, olio e vino dei produttori vicini alla fiera.", "Bread, oil and wine from producers near the fair."),
            (2, "18:30", "19:00", "Chiusura della giornata", "End of the day", "A", "Gli annunci di domani e l'estrazione dei premi.", "Tomorrow's notices and the prize draw."),
            (3, "10:00", "11:00", "Mercato delle occasioni", "Bargain market", "D", "Pezzi unici e fine serie a prezzo di fiera.", "One-offs and end-of-line pieces at fair prices."),
            (3, "11:00", "12:30", "Laboratorio di legatoria", "Bookbinding workshop", "D", "Cucire a mano un quaderno con copertina in carta marmorizzata.", "Hand-sew a notebook with a marbled paper cover."),
            (3, "14:00", "15:30", "Laboratori di ceramica: il raku", "Pottery workshops: raku", "B", "La cottura raku all'aperto, dal forno al secchio.", "Raku firing in the open air, from the kiln to the bucket."),
            (3, "15:00", "16:00", "Tavola rotonda: il futuro della fiera", "Round table: the fair's future", "C", "Organizzatori, espositori e visitatori a confronto.", "Organisers, exhibitors and visitors in conversation."),
            (3, "16:30", "17:30", "Asta di beneficenza", "Charity auction", "A", "Le opere donate dagli espositori, per la scuola di Morvello.", "Works donated by exhibitors, for the Morvello school."),
            (3, "18:30", "19:00", "Saluti finali", "Final farewells", "A", "Arrivederci alla prossima edizione.", "Goodbye until next year."),
            (3, "12:30", "13:30", "Pranzo degli artigiani", "Craftspeople's lunch", "A", "Un tavolo lungo in galleria, aperto a tutti su prenotazione.", "One long table in the gallery, open to all on booking."),
        ]);
        // Columns are name, hall, stand, Italian and English line. Rows may be reordered without
        // touching ids, which come from the names, but the order here is the order of the result.
        // A stand number needs its hall to identify a place: stand 30 exists in both hall A and
        // hall B.
        var exhibitors = Exhibitors("morvello", Hall,
        [
            ("Bottega Rossi", "A", "12", "Mobili su misura in legno massello.", "Made-to-measure solid wood furniture."),
            ("Ceramiche Valle", "B", "4", "Ceramica tornita e dipinta a mano dal 1952.", "Wheel-thrown, hand-painted pottery since 1952."),
            ("Legno e Forma", "C", "21", "Oggetti di design in legno di recupero.", "Design objects in reclaimed wood."),
            ("Vetreria Morelli", "D", "3", "Vetro soffiato e vetrate artistiche.", "Blown glass and stained glass."),
            ("Tessiture Alte", "D", "9", "Tessuti al telaio in lana e lino.", "Loom-woven wool and linen."),
            ("Argenti Bianchi", "A", "7", "Gioielli d'argento battuti a mano.", "Hand-hammered silver jewellery."),
            ("Cartiera del Borgo", "D", "14", "Carta fatta a mano e legature.", "Handmade paper and bookbinding."),
            ("Rame e Fuoco", "C", "5", "Pentole e oggetti in rame martellato.", "Hammered copper pots and objects."),
            ("Terrecotte Gialli", "B", "11", "Vasi e orci in terracotta per il giardino.", "Terracotta pots and jars for the garden."),
            ("Cuoio Fabbri", "A", "19", "Borse e cinture in cuoio conciato al vegetale.", "Vegetable-tanned leather bags and belts."),
            ("Mosaici Serra", "B", "16", "Mosaici in pietra e smalti veneziani.", "Stone and Venetian enamel mosaics."),
            ("Falegnameria Conti", "C", "2", "Serramenti e restauro di mobili antichi.", "Window frames and antique furniture restoration."),
            ("Ferro Battuto Neri", "C", "28", "Cancelli, lampade e arredi in ferro.", "Wrought-iron gates, lamps and furniture."),
            ("Il Telaio di Anna", "D", "20", "Arazzi e tappeti annodati a mano.", "Hand-knotted tapestries and rugs."),
            ("Ceramica Luce", "B", "22", "Lampade in porcellana traforata.", "Pierced porcelain lamps."),
            ("Liuteria Martini", "A", "25", "Chitarre e mandolini costruiti a mano.", "Handmade guitars and mandolins."),
            ("Cesteria Verdi", "D", "27", "Cesti in vimini e castagno intrecciato.", "Wicker and woven chestnut baskets."),
            ("Pietra Viva", "C", "33", "Sculture e lavabi in pietra serena.", "Sculptures and basins in pietra serena."),
            ("Saponeria del Colle", "A", "30", "Saponi naturali all'olio d'oliva.", "Natural olive oil soaps."),
            ("Studio Gialloterra", "B", "30", "Piastrelle dipinte per cucine e bagni.", "Painted tiles for kitchens and bathrooms."),
            ("Officina Lume", "C", "40", "Lampade di design in metallo e legno.", "Design lamps in metal and wood."),
        ]);
        // The slug here must equal the one given to Items and Exhibitors, which write it into each
        // record's Fair, and must be known to Pages.Fairs, where the search looks up the fair's
        // name and path.
        return new FairContent("morvello", TimeZone, items, exhibitors);
    }

    // Valdera, 3-5 June 2027: Rome is on summer time (UTC+2).
    private static FairContent Valdera()
    {
        // Valid day indexes are 0 to 2 here, one fewer than at Morvello, so rows copied from there
        // with day 3 would throw.
        var days = new[] { new DateOnly(2027, 6, 3), new DateOnly(2027, 6, 4), new DateOnly(2027, 6, 5) };
        // The opening at 15:00 is therefore 13:00 UTC. As at Morvello, the value must suit all of
        // the days above, since Items applies it to every row.
        var offset = TimeSpan.FromHours(2);
        // "P" is the one code with a name of its own; any other value is put after "Area", which
        // reads the same in both languages, so "2" gives "Area 2". The test is case-sensitive: "p"
        // would become "Area p".
        LocalText Hall(string h) => h == "P" ? new("Piazza centrale", "Central square") : new("Area " + h, "Area " + h);
        // The rows are not in time order and need not be, since Items sorts them after numbering.
        // The honey talk at 16:30 stands eighth, so it is valdera-08 and is shown between
        // valdera-02 (16:00) and valdera-03 (17:30). Numbering runs on across days: the first row
        // of day 1 is valdera-10. Items may overlap, as the bread workshop and the dinner do from
        // 21:00 to 21:30.
        var items = Items("valdera", days, offset, Hall,
        [
            (0, "15:00", "15:30", "Inaugurazione", "Opening", "P", "Il sindaco e i produttori aprono la fiera in piazza.", "The mayor and the producers open the fair in the square."),
            (0, "16:00", "17:00", "Degustazione di formaggi", "Cheese tasting", "2", "Pecorini della Val di Cecina a diverse stagionature.", "Val di Cecina pecorino at different ages."),
            (0, "17:30", "18:30", "Incontro: l'olio e la salute", "Talk: olive oil and health", "1", "Un nutrizionista e un frantoiano sull'olio extravergine.", "A nutritionist and a miller on extra virgin oil."),
            (0, "18:30", "19:30", "Aperitivo con i vini della valle", "Aperitif with the valley's wines", "3", "Bianchi e rosati delle colline pisane.", "Whites and rosés of the Pisan hills."),
            (0, "19:30", "20:30", "Show cooking: la pasta fresca", "Show cooking: fresh pasta", "P", "Pici e tortelli tirati a mano davanti al pubblico.", "Pici and tortelli rolled by hand in front of the audience."),
            (0, "21:00", "22:00", "Cena in piazza", "Dinner in the square", "P", "Tavolate con i piatti dei ristoranti della valle.", "Long tables with dishes from the valley's restaurants."),
            (0, "20:30", "21:30", "Laboratorio del pane", "Bread workshop", "2", "Lievito madre e forno a legna, con un fornaio di Peccioli.", "Sourdough and wood oven, with a baker from Peccioli."),
            (0, "16:30", "17:30", "Il miele della Valdera", "Valdera honey", "1", "Millefiori, castagno e acacia raccontati dagli apicoltori.", "Wildflower, chestnut and acacia honey told by beekeepers."),
            (0, "18:00", "19:00", "Caffè e pasticceria", "Coffee and pastries", "3", "Cantucci, brigidini e il caffè torrefatto in valle.", "Cantucci, brigidini and coffee roasted in the valley."),
            (1, "10:00", "11:00", "Mercato dei produttori", "Producers' market", "P", "Frutta, verdura e conserve a chilometro zero.", "Local fruit, vegetables and preserves."),
            (1, "11:00", "12:00", "Degustazione di olio nuovo", "New olive oil tasting", "1", "L'olio della nuova raccolta assaggiato con i frantoiani.", "The new harvest's oil tasted with the millers."),
            (1, "12:00", "13:00", "Laboratori di ceramica da tavola", "Tableware pottery workshops", "2", "Piatti e ciotole per la tavola, con i ceramisti di Montopoli.", "Plates and bowls for the table, with the potters of Montopoli."),
            (1, "13:00", "14:00", "Show cooking con i cuochi della valle", "Show cooking with the valley's chefs", "P", "Tre cuochi, tre piatti, un solo paniere di prodotti locali.", "Three chefs, three dishes, one basket of local produce."),
            (1, "15:00", "16:00", "Degustazione di salumi", "Cured meat tasting", "2", "Finocchiona, soppressata e prosciutto della valle.", "Finocchiona, soppressata and the valley's ham."),
            (1, "16:00", "17:00", "Corso di abbinamento cibo e vino", "Food and wine pairing course", "3", "Un sommelier guida sei assaggi in abbinamento.", "A sommelier leads six paired tastings."),
            (1, "17:00", "18:00", "Incontro: la filiera corta", "Talk: the short supply chain", "1", "Produttori e negozi su come vendere vicino a casa.", "Producers and shops on selling close to home."),
            (1, "18:30", "19:30", "Gara di torte", "Cake contest", "P", "Le torte delle famiglie della valle giudicate dai pasticceri.", "The valley families' cakes judged by pastry chefs."),
            (1, "21:00", "22:00", "Musica in piazza", "Music in the square", "P", "Canti popolari e musica da ballo della tradizione toscana.", "Folk songs and traditional Tuscan dance music."),
            (1, "19:30", "20:30", "Il tartufo delle colline", "Truffles of the hills", "3", "Cercatori e cani da tartufo raccontano la stagione.", "Truffle hunters and their dogs tell of the season."),
            (2, "10:00", "11:00", "Colazione contadina", "Farmhouse breakfast", "P", "Pane, marmellate e ricotta fresca per cominciare la giornata.", "Bread, jams and fresh ricotta to start the day."),
            (2, "11:00", "12:30", "Laboratorio per bambini: la pizza", "Children's workshop: pizza", "2", "I più piccoli impastano e condiscono la loro pizza.", "The youngest knead and top their own pizza."),
            (2, "12:30", "13:30", "Degustazione di vini rossi", "Red wine tasting", "3", "Sangiovese e uvaggi delle cantine della Valdera.", "Sangiovese and blends from Valdera wineries."),
            (2, "15:00", "16:00", "Convegno: il cibo e il turismo", "Conference: food and tourism", "1", "Agriturismi e cantine aperte: la valle che accoglie.", "Farm stays and open wineries: the welcoming valley."),
            (2, "16:30", "17:30", "Show cooking: i dolci della tradizione", "Show cooking: traditional sweets", "P", "Castagnaccio e torta co' bischeri dal vivo.", "Castagnaccio and torta co' bischeri made live."),
            (2, "17:30", "18:30", "Premiazione dei produttori", "Producers' awards", "P", "I premi della giuria e del pubblico.", "The jury's and the public's awards."),
            (2, "19:00", "20:00", "Degustazione di birre artigianali", "Craft beer tasting", "3", "Birre dei birrifici di Pisa e della costa.", "Beers from the breweries of Pisa and the coast."),
            (2, "21:00", "22:00", "Festa di chiusura", "Closing party", "P", "Musica e fuochi per salutare la fiera.", "Music and fireworks to say goodbye to the fair."),
        ]);
        // The name column does double duty as the visible name and the source of the id.
        // Correcting the spelling of a name therefore changes its anchor, and two names in this
        // list must not reduce to the same slug, or they would share one.
        var exhibitors = Exhibitors("valdera", Hall,
        [
            ("Frantoio Il Poggio", "1", "3", "Olio extravergine da olive del Poggio.", "Extra virgin oil from Poggio olives."),
            ("Caseificio Val di Cecina", "2", "8", "Pecorini freschi e stagionati.", "Fresh and aged pecorino."),
            ("Cantina Le Colline", "3", "15", "Vini rossi e bianchi delle colline pisane.", "Red and white wines of the Pisan hills."),
            ("Apicoltura Fiori di Valle", "1", "7", "Miele di castagno, acacia e millefiori.", "Chestnut, acacia and wildflower honey."),
            ("Salumificio Santini", "2", "2", "Finocchiona e salumi di cinta senese.", "Finocchiona and Cinta Senese cured meats."),
            ("Forno Antico Peccioli", "2", "11", "Pane a lievito madre cotto a legna.", "Wood-fired sourdough bread."),
            ("Pastificio Tirato", "1", "12", "Pici e pasta fresca all'uovo.", "Pici and fresh egg pasta."),
            ("Birrificio della Costa", "3", "4", "Birre artigianali non filtrate.", "Unfiltered craft beers."),
            ("Tartufi Lari", "3", "9", "Tartufo bianco e nero delle colline.", "White and black truffles of the hills."),
            ("Conserve Nonna Lia", "1", "18", "Marmellate, sughi e sottoli.", "Jams, sauces and preserves in oil."),
            ("Azienda Agricola Bellavista", "1", "21", "Frutta e verdura di stagione.", "Seasonal fruit and vegetables."),
            ("Pasticceria Cantucci & Co", "2", "14", "Cantucci, brigidini e dolci secchi.", "Cantucci, brigidini and biscuits."),
            ("Torrefazione Valdera", "3", "20", "Caffè tostato a legna in piccoli lotti.", "Small-batch wood-roasted coffee."),
            ("Cantina Terre di Pisa", "3", "22", "Sangiovese e vin santo.", "Sangiovese and vin santo."),
            ("Zafferano di San Gimignano", "1", "25", "Zafferano in stimmi coltivato a mano.", "Hand-grown saffron threads."),
            ("Ceramiche di Montopoli", "2", "19", "Stoviglie in ceramica per la tavola.", "Ceramic tableware."),
            ("Oleificio Casciana", "1", "30", "Olio e creme di olive.", "Olive oil and olive spreads."),
            ("Latteria del Borgo", "2", "23", "Ricotta, yogurt e latte fresco.", "Ricotta, yoghurt and fresh milk."),
            ("Vini Fattoria Uliveto", "3", "27", "Vini biologici e grappe.", "Organic wines and grappas."),
            ("Gelateria La Piazza", "2", "28", "Gelato artigianale con latte della valle.", "Artisan ice cream with valley milk."),
            ("Molino Valdera", "1", "33", "Farine di grani antichi macinate a pietra.", "Stone-ground flours of ancient grains."),
        ]);
        // TimeZone and the offset above describe the same place in two ways and are not checked
        // against each other, so they have to be kept in step.
        return new FairContent("valdera", TimeZone, items, exhibitors);
    }

    // Each item's id is the fair's name and its place in the list: stable while the list only grows.
    private static ProgrammeItem[] Items(string fair, DateOnly[] days, TimeSpan offset, Func<string, LocalText> hall,
        (int Day, string From, string To, string It, string En, string Hall, string DescIt, string DescEn)[] rows)
    {
        // Joins a day and a clock time into an instant with the fair's offset. ToDateTime yields
        // an unspecified kind, so DateTimeOffset accepts any offset, whatever the machine's own
        // zone. The format is exact: "09:00" parses, "9:00" and "24:00" throw a FormatException.
        // Start and end share the row's single day, so an item has to finish before midnight; an
        // end of "00:30" would fall before its start.
        DateTimeOffset At(int day, string time) =>
            new(days[day].ToDateTime(TimeOnly.ParseExact(time, "HH:mm", CultureInfo.InvariantCulture)), offset);
        // Select numbers the rows from their written position, and only then are they sorted; with
        // the two steps swapped, ids would follow time and shift whenever an earlier item was
        // added. The id breaks ties between equal starts. It is compared as text, and the
        // two-digit padding makes "02" come before "10", so written order is kept for up to 99
        // rows.
        return [.. rows
            .Select((r, i) => new ProgrammeItem(fair + "-" + (i + 1).ToString("00", CultureInfo.InvariantCulture), fair,
                At(r.Day, r.From), At(r.Day, r.To), new LocalText(r.It, r.En), hall(r.Hall), new LocalText(r.DescIt, r.DescEn)))
            .OrderBy(p => p.Start).ThenBy(p => p.Id, StringComparer.Ordinal)];
    }

    /// <summary>
    /// Keeps the rows in written order and gives each an id such as "espositore-bottega-rossi". The
    /// id does not contain the fair, unlike a programme item's: the same name at both fairs would
    /// give the same id, and only Fair or the page would tell the two apart.
    /// </summary>
    private static Exhibitor[] Exhibitors(string fair, Func<string, LocalText> hall, (string Name, string Hall, string Stand, string It, string En)[] rows) =>
        [.. rows.Select(r => new Exhibitor("espositore-" + Slug(r.Name), fair, r.Name, hall(r.Hall), r.Stand, new LocalText(r.It, r.En)))];

    /// <summary>
    /// Makes a name fit for an id in two steps: swap unwanted characters for hyphens, then tidy the
    /// hyphens. The result holds only a-z, 0-9 and single hyphens between words.
    /// </summary>
    private static string Slug(string name)
    {
        // Each character that is not an ASCII letter or digit becomes one hyphen, so "Pasticceria
        // Cantucci & Co" turns into "pasticceria-cantucci---co". Accented letters count as such
        // characters and are not reduced to their base letter as in ContentSearch.Fold: "Città
        // Alta" ends up as "citt-alta".
        var chars = name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray();
        // Splitting and dropping the empty parts reduces each run of hyphens to one and removes
        // any at the ends, giving "pasticceria-cantucci-co". A name without a single ASCII letter
        // or digit would leave an empty slug, and so the bare id "espositore-".
        return string.Join('-', new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
    }
}
