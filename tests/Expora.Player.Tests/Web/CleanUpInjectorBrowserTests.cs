/*
 * Serves two small pages from a local site, puts a scene with a web view and the clean-up
 * component on the first, and lets a flow check what is visible. Each test calls Run, which writes
 * the scene and the flow to the temporary folder and plays them in this process. The exit code and
 * the error text it returns are what the tests assert on.
 */
using Expora.Player.Web;

namespace Expora.Player.Tests.Web;

/// <summary>The page clean-up scripts on real Chromium, checked with the web visibility flow steps.</summary>
[Collection("Window")]
public sealed class CleanUpInjectorBrowserTests : LoopbackSiteTest
{
    public CleanUpInjectorBrowserTests()
        : base("expora-cleanup")
    {
        // The markup covers the cases the clean-up must tell apart: two bars and two footers, to
        // show that it does not stop at the first match, and a box with all three cookie classes
        // beside a "partial" one that lacks the first and must stay.
        Site.Add("fair", """
            <html><body>
              <nav class="uk-navbar-container" id="nav"><a href="/plain">Programma</a></nav>
              <nav class="uk-navbar-container" id="nav2">second bar</nav>
              <main><h1 id="title">Fiera</h1><a id="plain" href="/plain">plain page</a></main>
              <div id="partial" class="cpnb-outer cpnb-div-position-bottom">only two of the three classes</div>
              <section class="uk-section-secondary" id="footer1">Newsletter</section>
              <section class="uk-section-secondary" id="footer2">Contatti</section>
              <div id="box" class="cpnb-warningBox-show-fade-in cpnb-outer cpnb-div-position-bottom" style="position:fixed;bottom:0">cookie</div>
            </body></html>
            """);
        Site.Add("plain", "<html><body><p id='text'>Nothing to hide here</p><div id='late'></div></body></html>");
    }

    /// <summary>
    /// A second call in the same test overwrites the scene and flow files but reuses the data
    /// folder of the first.
    /// </summary>
    private (int Code, string Output, string Error) Run(string flowYaml)
    {
        var scene = Folder.File("cleanup.scene.json");
        // With three dollar signs, only triple braces interpolate, so the braces of the JSON stay
        // literal.
        File.WriteAllText(scene, $$$"""
            {
             "objects": [{
               "name": "Canvas", "rect": {"stretch": true},
               "components": [{"type": "Canvas", "fields": {"referenceResolution": [405, 720]}}],
               "children": [{
                 "name": "Fair", "rect": {"stretch": true},
                 "components": [
                  {"type": "WebView", "fields": {"urlOnStart": "{{{Site.Url("fair")}}}"}},
                  {"type": "RemoveFooterAndHeaderJavascript"},
                  {"type": "ShowWebViewOnStart"}
                 ]
               }]
             }]
            }
            """);
        var flow = Folder.File("cleanup.flow.yaml");
        File.WriteAllText(flow, flowYaml);
        var (code, output, error, _) = InProcessFlowRun.Run(scene, flow, Folder.File("data"), headless: true, [new WebViewModule()]);
        return (code, output, error);
    }

    [Fact]
    public void A_fair_page_loses_its_chrome_but_keeps_the_rest_and_a_plain_page_stays_as_it_was()
    {
        // Following the link loads a second page, so the log sequence ends with "Running JS"
        // twice, once for each page. The wait on "Running JS" comes first because the bars may
        // still be visible before the scripts have run.
        var (code, output, error) = Run("""
            - waitFor: {log: "Running JS", timeout: 20}
            - assertWebNotVisible: "#nav"
            - assertWebNotVisible: "#nav2"
            - assertWebNotVisible: "#box"
            - assertWebNotVisible: {selector: ".uk-section-secondary", timeout: 2}
            - assertWebNotVisible: "#footer2"
            - assertWebVisible: "#partial"
            - assertWebVisible: "#title"
            - tapOn: {web: "#plain"}
            - waitFor: {webVisible: "#text", timeout: 10}
            - assertWebVisible: "#text"
            - assertLogSequence: ["MeHere", "Running JS", "Running JS"]
            """);
        Assert.True(code == 0, output + error);
    }

    [Fact]
    public void The_visibility_steps_fail_with_what_the_page_shows()
    {
        // The second step proves that #nav is hidden, so the third must fail; that is the ":3:"
        // looked for in the error text.
        var (code, output, error) = Run("""
            - waitFor: {log: "Running JS", timeout: 20}
            - assertWebNotVisible: "#nav"
            - assertWebVisible: {selector: "#nav", timeout: 1}
            """);
        Assert.True(code == 1, output + error);
        Assert.Contains("cleanup.flow.yaml:3: step failed: assertWebVisible", error, StringComparison.Ordinal);
        Assert.Contains("\"#nav\" is hidden in", error, StringComparison.Ordinal);

        (code, output, error) = Run("""
            - waitFor: {webVisible: "#title", timeout: 20}
            - assertWebNotVisible: {selector: "#partial", timeout: 1}
            """);
        // The opposite case: #partial stays visible, so asserting that it is hidden has to fail
        // once its second is up.
        Assert.True(code == 1, output + error);
        Assert.Contains("\"#partial\" is visible in", error, StringComparison.Ordinal);
    }
}
