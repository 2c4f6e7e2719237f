/*
 * Plays one flow over a scene with a native button and a web view, and follows the keyboard focus
 * by its effects. Text typed into the page shows up in an echo paragraph, and Enter on the button
 * reveals a hidden label. Each key press depends on where the previous one left the focus, so the
 * steps cannot be reordered on their own.
 */
using Expora.Player.Web;

namespace Expora.Player.Tests.Web;

/// <summary>Tab between the screen's own controls and a page on real Chromium: into the page, through its fields, and out at its end.</summary>
[Collection("Window")]
public sealed class KeyboardHandoffTests : LoopbackSiteTest
{
    /// <summary>
    /// Only field "a" copies its value to the echo, so text that landed in "b" would leave the echo
    /// unchanged.
    /// </summary>
    public KeyboardHandoffTests()
        : base("expora-keys") =>
        Site.Add("form", """
            <html><body>
              <input id="a" oninput="document.getElementById('echo').textContent = this.value">
              <input id="b">
              <p id="echo">-</p>
            </body></html>
            """);

    [Fact]
    public void Tab_goes_from_a_button_into_the_page_through_its_fields_and_back_out_to_the_button()
    {
        var scene = Folder.File("keys.scene.json");
        // "Done" starts inactive and is activated by the button's click, so seeing "Fatto" proves
        // that Enter reached the button.
        File.WriteAllText(scene, $$$"""
            {
             "objects": [
              {
               "name": "Canvas",
               "rect": {"stretch": true},
               "components": [{"type": "Canvas", "fields": {"referenceResolution": [405, 720]}}],
               "children": [
                {
                 "name": "SopraBtn",
                 "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [-40, 56], "position": [0, -20]},
                 "components": [
                  {"type": "Image", "fields": {"color": "#E4572E"}},
                  {"type": "Button", "fields": {"onClick": [{"target": "Canvas/Done", "operation": "SetActive", "argument": true}]}}
                 ],
                 "children": [{"name": "Text", "rect": {"stretch": true}, "components": [{"type": "Label", "fields": {"text": "Sopra"}}]}]
                },
                {"name": "Done", "active": false, "rect": {"stretch": [0, 600, 0, 80]}, "components": [{"type": "Label", "fields": {"text": "Fatto"}}]},
                {
                 "name": "Browser",
                 "rect": {"stretch": [0, 0, 0, 120]},
                 "components": [{"type": "WebView", "fields": {"urlOnStart": "{{{Site.Url("form")}}}", "preloadOnStart": true}}, {"type": "ShowWebViewOnStart"}]
                }
               ]
              }
             ]
            }
            """);
        var flow = Folder.File("keys.flow.yaml");
        // The echo goes from "-" to "x" and must still be "x" after "y" is typed, which shows that
        // the key did not reach the first field. The closing "xz" shows that shift+tab went back
        // through "b" to "a", and again that "y" was never entered there.
        File.WriteAllText(flow, """
            - waitFor: {webVisible: "#echo", timeout: 15}
            - pressKey: tab          # the button above the page
            - pressKey: tab          # into the page: its first field
            - typeText: "x"
            - assertWebText: {selector: "#echo", text: "x"}
            - pressKey: tab          # the page's second field
            - pressKey: tab          # past the page's end: back to the button
            - typeText: "y"          # the page no longer has the keyboard
            - pressKey: enter
            - waitFor: {visible: "Fatto", timeout: 5}
            - assertWebText: {selector: "#echo", text: "x"}
            - pressKey: shift+tab    # backwards into the page: its last field
            - pressKey: shift+tab    # its first field
            - typeText: "z"
            - assertWebText: {selector: "#echo", text: "xz"}
            """);
        var (code, output, error, _) = InProcessFlowRun.Run(scene, flow, Folder.File("data"), headless: true, [new WebViewModule(), new Flows.KeyComboSteps()]);
        // Any failed step gives a non-zero code; the captured output then becomes the failure
        // message.
        Assert.True(code == 0, output + error);
    }
}
