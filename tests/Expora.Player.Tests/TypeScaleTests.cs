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
    private static readonly int[] Scale = [26, 22, 20, 18, 17, 15, 14];

    private static List<(string Path, int Size, bool Bold)> Labels()
    {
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
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.True(Scale.Contains(l.Size), $"{l.Path} is {l.Size} px, not a size of the scale"));
        var headers = labels.Where(l => HeaderTitle().IsMatch(l.Path)).ToList();
        Assert.True(headers.Count >= 4);
        Assert.All(headers, l => Assert.True(l is { Size: 22, Bold: true }, $"header {l.Path} is {l.Size} px{(l.Bold ? " bold" : "")}"));
        string[] screenTitles = ["/Canvas/Login/Title", "/Canvas/RolePanel/Pannello/Title", "/Canvas/RolePanel/Giornalista/Title", "/Canvas/App/Profile/Title", "/Canvas/App/Agenda/Title",
            "/Canvas/Fiere/Morvello/HomePage/Content/Name", "/Canvas/Fiere/Valdera/HomePage/Content/Name"];
        var titles = labels.Where(l => screenTitles.Contains(l.Path)).ToList();
        Assert.Equal(screenTitles.Length, titles.Count);
        Assert.All(titles, l => Assert.True(l is { Size: 26, Bold: true }, $"title {l.Path} is {l.Size} px"));
    }

    [GeneratedRegex(@"/Header/(Brand|Title)$")]
    private static partial Regex HeaderTitle();
}
