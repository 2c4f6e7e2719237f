/*
 * Loads the showcase scene into a headless engine and walks one continuous run through it: side
 * bar, behaviours page, timed effects, then the card. The steps build on each other, so their
 * order and the elapsed game time matter: each check reads what the clicks and frames before it
 * left behind. Expected positions and fills follow from counted frames of an eighth of a second.
 */
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Platform.Video;

namespace Expora.Tests.Behaviours;

/// <summary>The showcase's behaviours page, headless: every behaviour is there and does its work from the scene file.</summary>
public sealed class ShowcaseBehavioursTests : BehaviourTestBase
{
    /// <summary>
    /// Each type must occur at least once in the loaded scene; a new behaviour is covered only once
    /// it is added here.
    /// </summary>
    private static readonly Type[] Behaviours =
    [
        typeof(ButtonCooldown), typeof(RadialFill), typeof(SetActiveDelayed), typeof(PlayOnEnabled_Delayed),
        typeof(MoveAnimation), typeof(MoveOnEnable), typeof(OnDeviceOrientationChanged), typeof(Map), typeof(ConstantRotation), typeof(UnparentReparent),
        typeof(SideBarPanel_AnimatorHandler), typeof(AnimatorSetBool), typeof(PlayPauseVideo), typeof(OpenLink), typeof(ExitApp), typeof(OnClick),
        typeof(TaskHost), typeof(VersionNumber),
    ];

    private void Click(string path) => Engine.Scenes.Find(path)!.GetComponent<Button>()!.Click();

    [Fact]
    public void The_behaviours_page_opens_from_the_side_bar_and_its_behaviours_work()
    {
        SceneFile.Load(Engine, Path.Combine(ScenesFolder, "Showcase.scene.json"));
        Step(0.125f);
        var bar = (RectTransform)Engine.Scenes.Find("SideBarCanvas/SideBar")!.Transform;
        Assert.Equal(0f, bar.AnchoredPosition.X);

        Click("Canvas/Header/MenuBtn");
        Step(0.125f, 4);
        Assert.Equal(260f, bar.AnchoredPosition.X, 0.01f);
        Assert.Contains("Currently running version is 1.1.7928.29764", Messages);

        Click("SideBarCanvas/SideBar/ComportamentiBtn");
        const string Page = "Comportamenti/Page/";
        var ring = Engine.Scenes.Find(Page + "Ring")!.GetComponent<Image>()!;
        var video = Engine.Scenes.Find(Page + "Video")!.GetComponent<VideoPlayer>()!;
        var book = (RectTransform)Engine.Scenes.Find(Page + "Libro")!.Transform;
        var spinner = Engine.Scenes.Find(Page + "Spinner")!.Transform;
        Step(0.125f, 4);
        // Half a second after the click a quarter is filled, as a two-second fill gives: 0.5 / 2 =
        // 0.25.
        Assert.InRange(ring.FillAmount, 0.2f, 0.3f);
        Assert.True(video.IsPlaying);
        // Twelve more frames bring the time since the click to 2 s, by which the fill and both
        // slides must have ended.
        Step(0.125f, 12);
        Assert.Equal(1f, ring.FillAmount);
        Assert.Equal(252f, book.AnchoredPosition.X, 0.01f);
        Assert.NotEqual(0f, spinner.LocalEulerAngles.Z);
        Assert.Equal(0f, bar.AnchoredPosition.X, 0.01f);
        foreach (var type in Behaviours)
            Assert.True(Engine.Scenes.AllComponentsOfType(type).Any(), $"the showcase has no {type.Name}");

        Click(Page + "BigliettoBtn");
        var card = Engine.Scenes.Find("Biglietto")!;
        Assert.Null(card.Transform.Parent);
        // 24 frames give the card 3 s to arrive; the hint object is the sign that it has.
        Step(0.125f, 24);
        Assert.True(Engine.Scenes.Find("Comportamenti/ChiudiHint") is not null, "the card did not arrive");
        Engine.DispatchPointerDown(card);
        Assert.False(card.ActiveSelf);
        Assert.Equal("Tasca", card.Transform.Parent?.Name);
    }
}
