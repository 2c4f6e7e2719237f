/*
 * Loads a small UI scene from JSON text, lets its Animator drive a side bar, and checks the
 * property values after exact time steps. SideBar builds the text with one property name left
 * open, so the same scene serves both the working case and the cases where a curve cannot be
 * bound. The constructor registers the assembly that holds Canvas before a test loads its scene,
 * and adds the log sink that the error cases read. EngineSteps supplies the Step overload that
 * repeats a step of one length.
 */
using Expora.Platform.UI;

namespace Expora.Platform.Tests.Animation;

public sealed class AnimatorCurveTests : IDisposable
{
    private readonly Platform.Engine engine = new();
    private readonly MemoryLogSink log = new();

    public AnimatorCurveTests()
    {
        engine.Logger.AddSink(log);
        engine.Services.Get<ComponentTypes>().Register(typeof(Canvas).Assembly);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The $$ prefix makes single braces plain JSON, so just {{property}} is filled in. It sits in
    /// the first curve of Show, which is why the binding errors speak of state 'Show', curves[0].
    /// </summary>
    private static string SideBar(string property) => $$"""
        { "objects": [ { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "SideBar", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [1, 0.5], "size": [300, 0], "position": [0, 0] },
            "components": [
              { "type": "CanvasGroup" },
              { "type": "Animator", "fields": {
                  "boolParameters": ["Shown"],
                  "layers": [ { "states": [
                      { "name": "Hidden", "length": 0.5, "curves": [ { "target": "Canvas/SideBar", "property": "anchoredPosition.x", "keys": [[0, 0]] } ] },
                      { "name": "Show", "length": 0.5, "curves": [
                          { "target": "Canvas/SideBar", "property": "{{property}}", "keys": [[0, 0], [0.5, 300]] },
                          { "target": "Canvas/SideBar#CanvasGroup", "property": "alpha", "keys": [[0, 0.5], [0.5, 1]], "smooth": true } ] },
                      { "name": "Hide", "length": 0.5, "curves": [ { "target": "Canvas/SideBar", "property": "anchoredPosition.x", "keys": [[0, 300], [0.5, 0]] } ] } ],
                    "transitions": [
                      { "from": "Hidden", "to": "Show", "conditions": [ { "parameter": "Shown" } ] },
                      { "from": "Show", "to": "Hide", "conditions": [ { "parameter": "Shown", "mode": "IfNot" } ] },
                      { "from": "Hide", "to": "Hidden", "hasExitTime": true } ] } ] } } ] } ] } ] }
        """;

    [Fact]
    public void A_state_graph_from_a_scene_file_moves_real_properties()
    {
        SceneFile.LoadText(engine, SideBar("anchoredPosition.x"), "Side.scene.json");
        var bar = (RectTransform)engine.Scenes.Find("Canvas/SideBar")!.Transform;
        var group = bar.SceneObject.GetComponent<CanvasGroup>()!;
        var animator = bar.SceneObject.GetComponent<Animator>()!;
        engine.Step(0.125f);
        Assert.Equal(0f, bar.AnchoredPosition.X);

        animator.SetBool("Shown", true);
        engine.Step(0.125f); // into Show, at its start
        engine.Step(0.125f);
        // One 0.125 s step into a 0.5 s ramp from 0 to 300: 300 * 0.125 / 0.5 = 75.
        Assert.Equal(75f, bar.AnchoredPosition.X, 0.01f);
        // A range is enough here because this curve is smoothed; a straight line from 0.5 to 1
        // would give 0.625.
        Assert.InRange(group.Alpha, 0.5f, 0.75f);
        // One second in all, well past the 0.5 s length; Shown is still true, so Show holds its
        // last keys.
        engine.Step(0.25f, 4);
        Assert.Equal(300f, bar.AnchoredPosition.X, 0.01f);
        Assert.Equal(1f, group.Alpha, 0.001f);

        animator.SetBool("Shown", false);
        // The first step enters Hide at its start and the second plays half of it: 300 down to
        // 150.
        engine.Step(0.25f);
        engine.Step(0.25f);
        Assert.Equal(150f, bar.AnchoredPosition.X, 0.01f);
        // Runs past the end of Hide, whose exit-time transition leads back to Hidden without any
        // parameter.
        engine.Step(0.25f, 3);
        Assert.Equal(0f, bar.AnchoredPosition.X, 0.01f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
    }

    [Theory]
    [InlineData("anchoredPositon.x", "RectTransform has no settable property 'anchoredPositon'")]
    [InlineData("anchoredPosition", "'anchoredPosition' is a Vector2; name one of its parts")]
    [InlineData("anchoredPosition.q", "'anchoredPosition' has no part 'q'")]
    public void A_curve_on_a_property_that_cannot_be_driven_is_one_error_naming_the_state(string property, string why)
    {
        SceneFile.LoadText(engine, SideBar(property), "Side.scene.json");
        // The error is there right after the load, with no Step, and the scene's other curves add
        // none.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("Animator on 'SideBar', layer 'Base Layer', state 'Show', curves[0]", error, StringComparison.Ordinal);
        Assert.Contains(why, error, StringComparison.Ordinal);
    }
}

internal static class EngineSteps
{
    public static void Step(this Platform.Engine engine, float seconds, int count)
    {
        for (var i = 0; i < count; i++) engine.Step(seconds);
    }
}
