/*
 * Plays each README screenshot flow through PlayerApp in the test process, then loads the pictures
 * it saved and compares their pixel sizes. Sharing the "Window" collection keeps these runs from
 * overlapping with other tests in it.
 */
using Raylib_cs;

namespace Expora.Player.Tests;

/// <summary>The flows that take the README's screenshots pass, in the window, and give pictures of the sizes they name.</summary>
[Collection("Window")]
public sealed class ReadmeScreensTests
{
    /// <summary>
    /// Each picture is written as name:WIDTHxHEIGHT in real pixels, so at scale 2 the 405x720 login
    /// page is expected as 810x1440.
    /// </summary>
    [Theory]
    [InlineData("readme-screens.yaml", 1f, new[] { "login.png:405x720", "login-405x400.png:405x400", "role-1000x1000.png:1000x1000", "journalist-405x400.png:405x400" })]
    [InlineData("readme-screens-x2.yaml", 2f, new[] { "login-x2.png:810x1440", "journalist-x2.png:810x1440" })]
    [InlineData("readme-screens-app.yaml", 1f, new[] { "offline-still.png:405x720", "login-checks.png:405x720", "journalist-notes.png:405x720", "fair-home.png:405x720", "fairs-list-module.png:405x720" })]
    public void The_screenshot_flows_pass_and_take_their_pictures(string flowName, float scale, string[] pictures)
    {
        using var folder = new TempFolder("expora-readme");
        // The same steps, writing into the temporary folder instead of docs/screens.
        var flow = folder.File(flowName);
        // Only paths spelled exactly "docs/screens/" are redirected, so the flows must keep that
        // form.
        File.WriteAllText(flow, File.ReadAllText(RepoRoot.Combine("flows", flowName)).Replace("docs/screens/", folder.Path + "/", StringComparison.Ordinal));
        var output = new StringWriter();
        var config = new PlayerConfig { FlowPath = flow, Scale = scale, DataDir = folder.File("data"), ScenePath = RepoRoot.Combine("scenes", "Main.scene.json"), Settings = new Dictionary<string, string>() };
        Assert.True(new PlayerApp(config, PlayerModules.Discover(), output, output).Run() == 0, output.ToString());
        foreach (var picture in pictures)
        {
            var (name, size) = (picture.Split(':')[0], picture.Split(':')[1]);
            // A file that cannot be loaded gives a 0x0 image, so a missing picture fails the size
            // check.
            var image = Raylib.LoadImage(folder.File(name));
            Assert.Equal(size, $"{image.Width}x{image.Height}");
            Raylib.UnloadImage(image);
        }
    }
}
