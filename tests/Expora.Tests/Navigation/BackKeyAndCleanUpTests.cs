/*
 * Tests two parts of the app: the handlers of the back key, and the scripts run on a web page
 * after it loads. The first test sends key events through Pointer and counts handler calls. The
 * others pin the script texts, then load pages in a simulated web backend, which records evaluated
 * scripts and answers each with a prepared result.
 */
using Expora.Platform;

namespace Expora.Tests.Navigation;

public sealed class BackKeyAndCleanUpTests : AppTestBase
{
    private void Escape(bool down)
    {
        if (down) Pointer.KeyDown(KeyCode.Escape);
        else Pointer.KeyUp(KeyCode.Escape);
    }

    /// <summary>
    /// Three downs without an up count as one press, and the down after the up as a second, so
    /// enabled handlers reach 2. The third handler is disabled and stays at 0.
    /// </summary>
    [Fact]
    public void Every_enabled_back_key_handler_runs_once_per_press_not_while_held()
    {
        var counts = new int[3];
        for (var i = 0; i < counts.Length; i++)
        {
            var handler = new SceneObject("back" + i).AddComponent<MobileNavigation_InputHandler>();
            // A copy for each pass: the lambda would otherwise share the loop variable, which is 3
            // by the time a key is pressed and would index past the array.
            var index = i;
            handler.onBack.AddListener(() => counts[index]++);
            if (i == 2) handler.Enabled = false;
        }
        Frames(1);
        Escape(true);
        Escape(true);
        Escape(true);
        Escape(false);
        Escape(true);
        Assert.Equal([2, 2, 0], counts);
    }

    /// <summary>
    /// The lengths catch any edit, and the fragments pin the spacing, which differs between the
    /// scripts: no space after one brace, two after another.
    /// </summary>
    [Fact]
    public void The_three_scripts_are_the_fair_sites_texts()
    {
        Assert.Equal(121, RemoveFooterAndHeaderJavascript.NavigationBarScript.Length);
        Assert.Equal(167, RemoveFooterAndHeaderJavascript.NoticeBoxScript.Length);
        Assert.Equal(123, RemoveFooterAndHeaderJavascript.SecondarySectionsScript.Length);
        Assert.EndsWith("} ", RemoveFooterAndHeaderJavascript.NavigationBarScript, StringComparison.Ordinal);
        Assert.Contains("{elem.style", RemoveFooterAndHeaderJavascript.NavigationBarScript, StringComparison.Ordinal);
        Assert.Contains("{  elem.style", RemoveFooterAndHeaderJavascript.NoticeBoxScript, StringComparison.Ordinal);
        Assert.EndsWith("\";}", RemoveFooterAndHeaderJavascript.SecondarySectionsScript, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_finished_load_runs_the_three_scripts_and_logs_only_successful_results()
    {
        const string Page = "http://fair.test/";
        const string Missing = "http://fair.test/missing";
        Web.AddPage(Page, "page");
        // The results are looked up by script text. Code "0" counts as success and its value is
        // logged; "1" is a failure and must stay out of the log.
        Web.SetScriptResult(RemoveFooterAndHeaderJavascript.NavigationBarScript, new WebViewResult("0", "nav hidden"));
        Web.SetScriptResult(RemoveFooterAndHeaderJavascript.NoticeBoxScript, new WebViewResult("1", "box failed"));
        var go = new SceneObject("wv", rect: true);
        var view = go.AddComponent<WebView>();
        go.AddComponent<RemoveFooterAndHeaderJavascript>();
        Assert.Equal("MeHere", Messages[^1]);

        view.LoadUrl(Page);
        RunUntil(() => Web.EvaluatedScripts.Count == 3);
        Assert.Equal([RemoveFooterAndHeaderJavascript.NavigationBarScript, RemoveFooterAndHeaderJavascript.NoticeBoxScript,
            RemoveFooterAndHeaderJavascript.SecondarySectionsScript], Web.EvaluatedScripts);
        // Evaluation is counted before the results are checked, so a few frames let their
        // callbacks run.
        Frames(5);
        Assert.Contains("nav hidden", Messages);
        Assert.DoesNotContain("box failed", Messages);
        Assert.Contains("", Messages); // the third script's empty success is logged too

        // A 404 and a reload are finished loads as well.
        view.LoadUrl(Missing);
        RunUntil(() => Web.EvaluatedScripts.Count == 6);
        view.Reload();
        RunUntil(() => Web.EvaluatedScripts.Count == 9);
        // The line is logged once for each load, not for each script: three loads, nine scripts.
        Assert.Equal(3, Messages.Count(m => m == "Running JS"));
    }
}
