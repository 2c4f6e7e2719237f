/*
 * Checks text sizes and contrast by reading the main scene's JSON, without starting the app. Both
 * tests walk the object tree from its roots and build a path from the objects' names, such as
 * /Canvas/Login/Title, which decides the rules a label must meet. The first test takes the list
 * from Labels() and compares it with the scale; the second does its own walk, because it also has
 * to carry down the background colour.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Expora.Player.Tests;

/// <summary>
/// One type scale for the native screens and the organiser's pages: title 26 bold, header 22
/// bold, section 20 bold, button 18 bold, body 17, secondary 15, small 14 (the pages' side is
/// checked with the organiser's tests).
/// </summary>
public sealed partial class TypeScaleTests
{
    /// <summary>
    /// In pixels; a label's size must equal one of these, not merely lie between them.
    /// </summary>
    private static readonly int[] Scale = [26, 22, 20, 18, 17, 15, 14];

    private static List<(string Path, int Size, bool Bold)> Labels()
    {
        // The scene may hold comments and trailing commas, which the parser rejects by default.
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoRoot.Combine("scenes", "Main.scene.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new List<(string, int, bool)>();
        void Walk(JsonElement o, string path)
        {
            var here = path + "/" + o.GetProperty("name").GetString();
            if (o.TryGetProperty("components", out var components))
            {
                foreach (var c in components.EnumerateArray())
                {
                    if (c.GetProperty("type").GetString() != "Label" || !c.TryGetProperty("fields", out var f)) continue;
                    // A label without a fontSize counts as 16, which is not in Scale, so leaving
                    // the size out fails the test.
                    var size = f.TryGetProperty("fontSize", out var fs) ? fs.GetInt32() : 16;
                    var bold = f.TryGetProperty("fontStyle", out var st) && st.GetString() == "Bold";
                    found.Add((here, size, bold));
                }
            }
            if (o.TryGetProperty("children", out var children))
            {
                foreach (var child in children.EnumerateArray()) Walk(child, here);
            }
        }
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(root, "");
        return found;
    }

    [Fact]
    public void Every_native_text_is_a_size_of_the_scale_with_one_header_and_one_title_size()
    {
        var labels = Labels();
        // Assert.All passes on an empty list, so this catches a walk that found nothing. The
        // counts of headers and titles below guard their checks in the same way.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.True(Scale.Contains(l.Size), $"{l.Path} is {l.Size} px, not a size of the scale"));
        var headers = labels.Where(l => HeaderTitle().IsMatch(l.Path)).ToList();
        Assert.True(headers.Count >= 4);
        Assert.All(headers, l => Assert.True(l is { Size: 22, Bold: true }, $"header {l.Path} is {l.Size} px{(l.Bold ? " bold" : "")}"));
        string[] screenTitles = ["/Canvas/Login/Title", "/Canvas/RolePanel/Pannello/Title", "/Canvas/RolePanel/Giornalista/Title", "/Canvas/App/Profile/Title", "/Canvas/App/Agenda/Title",
            "/Canvas/Fiere/Morvello/HomePage/Content/Name", "/Canvas/Fiere/Valdera/HomePage/Content/Name"];
        var titles = labels.Where(l => screenTitles.Contains(l.Path)).ToList();
        // A screen title that was renamed or moved no longer matches its path, and the count falls
        // short.
        Assert.Equal(screenTitles.Length, titles.Count);
        Assert.All(titles, l => Assert.True(l is { Size: 26, Bold: true }, $"title {l.Path} is {l.Size} px"));
    }

    /// <summary>The fair buttons' subtitles and the footers' labels, lit or not: at least 14 px and 4.5:1 on what lies under them.</summary>
    [Fact]
    public void Small_texts_on_buttons_and_footers_are_14_px_and_read_at_4_5_to_1()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoRoot.Combine("scenes", "Main.scene.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var checkedLabels = 0;
        string? accent = null;
        // The under parameter is the colour of the nearest coloured Image met on the way down. It
        // is passed by value, so a colour set in one child does not reach its siblings.
        void Walk(JsonElement o, string path, string? under)
        {
            var here = path + "/" + o.GetProperty("name").GetString();
            if (o.TryGetProperty("components", out var components))
            {
                foreach (var c in components.EnumerateArray())
                {
                    if (!c.TryGetProperty("fields", out var f)) continue;
                    var type = c.GetProperty("type").GetString();
                    // Components are taken in file order, so an Image counts as the background of
                    // a label on the same object only if it is listed before it. An Image without
                    // a colour keeps the one inherited.
                    if (type == "Image" && f.TryGetProperty("color", out var bg)) under = bg.GetString();
                    if (type == "Expora_AppManager") accent = f.GetProperty("accentColor").GetString();
                    if (type != "Label" || !SmallText().IsMatch(here)) continue;
                    // GetProperty throws when the field is missing, so these labels must state
                    // their size and colour; no default is assumed as in Labels().
                    var size = f.GetProperty("fontSize").GetInt32();
                    var ink = f.GetProperty("color").GetString()!;
                    Assert.True(size >= 14, $"{here} is {size} px");
                    Assert.True(Contrast(ink, under!) >= 4.5, $"{here}: {ink} on {under} is {Contrast(ink, under!):0.0}:1");
                    checkedLabels++;
                }
            }
            if (o.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Walk(child, here, under);
        }
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(root, "", null);
        // Keeps the test from passing because renamed objects no longer match SmallText().
        Assert.True(checkedLabels >= 14, $"{checkedLabels} labels checked");
        // The lit tab of the app's footer, on the footer's white.
        Assert.True(Contrast(accent!, "#FFFFFF") >= 4.5, $"the lit tab's {accent} on white is {Contrast(accent!, "#FFFFFF"):0.0}:1");
    }

    /// <summary>
    /// The WCAG contrast ratio, from 1 for equal colours to 21 for black on white: (1 + 0.05) / (0
    /// + 0.05). The lighter colour goes on top, so the order of the arguments does not matter.
    /// </summary>
    private static double Contrast(string a, string b)
    {
        static double Luminance(string hex)
        {
            var c = Platform.Color.FromHex(hex);
            // Undoes the sRGB curve for a channel between 0 and 1; 0.5, for example, becomes about
            // 0.214. The three weights below add up to 1, so white has a luminance of 1.
            static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        }
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Matches the end of the path: /MorvelloBtn/Text2 and /Footer/HomeBtn/Text do,
    /// /Footer/HomeBtn/Icon does not.
    /// </summary>
    [GeneratedRegex(@"/(MorvelloBtn|ValderaBtn)/(Subtitle|Dates|Info|Text\d*)$|/Footer/\w+Btn/Text$")]
    private static partial Regex SmallText();

    /// <summary>
    /// The parent must be named Header, so /Header/Title matches but /Login/Title, a screen title,
    /// does not.
    /// </summary>
    [GeneratedRegex(@"/Header/(Brand|Title)$")]
    private static partial Regex HeaderTitle();
}
