/*
 * Checks the small behaviours that drive another component or the application: animator flags,
 * video play and pause, link, exit, pointer click and version label. Most tests put the behaviour
 * beside the component it drives, call its public method and read the effect from that component,
 * the application or the log. Frames are stepped only where start-up work or pointer input has to
 * be processed first.
 */
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Platform.Video;

namespace Expora.Tests.Behaviours;

public sealed class UiBindingTests : BehaviourTestBase
{
    /// <summary>
    /// Keeps the addresses in call order instead of opening them, so a test can compare the exact
    /// text and nothing leaves the process.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public void Open(string address) => Opened.Add(address);
    }

    [Fact]
    public void Side_bar_handler_sets_shows_hides_and_toggles_the_Shown_flag()
    {
        var bar = Rect("SideBar", 0, 0);
        var animator = bar.AddComponent<Animator>();
        var handler = bar.AddComponent<SideBarPanel_AnimatorHandler>();
        handler.ShowSideBar_StartAnim();
        Assert.True(animator.GetBool("Shown"));
        handler.ToggleSideBar_StartAnim();
        // Two toggles cancel out and a third turns the flag off, so each one must invert the
        // current value.
        handler.ToggleSideBar_StartAnim();
        Assert.True(animator.GetBool("Shown"));
        handler.ToggleSideBar_StartAnim();
        Assert.False(animator.GetBool("Shown"));
        handler.ShowSideBar_StartAnim();
        handler.HideSideBar_StartAnim();
        Assert.False(animator.GetBool("Shown"));
    }

    [Fact]
    public void Bindings_without_the_component_they_drive_say_so_at_first_use()
    {
        var bare = Rect("Bare", 0, 0);
        var side = bare.AddComponent<SideBarPanel_AnimatorHandler>();
        var flag = bare.AddComponent<AnimatorSetBool>();
        var video = bare.AddComponent<PlayPauseVideo>();
        // The missing components do not throw out of this frame; the first call does, with a
        // message that names the component it needs.
        Step(Frame);
        Assert.Contains("needs an Animator", Assert.Throws<InvalidOperationException>(side.ToggleSideBar_StartAnim).Message, StringComparison.Ordinal);
        Assert.Contains("needs an Animator", Assert.Throws<InvalidOperationException>(() => flag.SetBool(true)).Message, StringComparison.Ordinal);
        Assert.Contains("needs a VideoPlayer", Assert.Throws<InvalidOperationException>(video.PlayPause).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnimatorSetBool_sets_the_named_flag_found_before_the_first_frame()
    {
        var obj = Rect("Libro", 0, 0);
        var animator = obj.AddComponent<Animator>();
        var setter = obj.AddComponent<AnimatorSetBool>();
        setter.boolName = "Aperto";
        Step(Frame);
        setter.SetBool(true);
        Assert.True(animator.GetBool("Aperto"));
        setter.SetBool(false);
        Assert.False(animator.GetBool("Aperto"));
    }

    [Fact]
    public void PlayPause_plays_a_new_video_pauses_a_playing_one_and_resumes_a_paused_one()
    {
        var obj = Rect("Promo", 0, 0);
        var player = obj.AddComponent<VideoPlayer>();
        player.Clip = Path.Combine(ScenesFolder, "videos", "promo.mp4");
        var control = obj.AddComponent<PlayPauseVideo>();
        Step(Frame);
        control.PlayPause();
        Assert.True(player.IsPlaying);
        control.PlayPause();
        Assert.False(player.IsPlaying);
        // Not playing is not enough: IsPaused tells a pause, from which the next call resumes,
        // from a stop.
        Assert.True(player.IsPaused);
        control.PlayPause();
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void OpenLink_hands_the_address_unchanged_to_the_system_and_ExitApp_quits()
    {
        var opener = new RecordingOpener();
        Engine.Application.UrlOpener = opener;
        var obj = Rect("SitoWeb", 0, 0);
        var link = obj.AddComponent<OpenLink>();
        // The escaped space must come out as it went in; decoding or re-encoding the query would
        // change the text.
        link.link = "https://www.expora.test/fiere?x=1&y=%20";
        link.Do();
        Assert.Equal(["https://www.expora.test/fiere?x=1&y=%20"], opener.Opened);

        var exit = obj.AddComponent<ExitApp>();
        Assert.False(Engine.Application.QuitRequested);
        exit.Do();
        Assert.True(Engine.Application.QuitRequested);
    }

    [Fact]
    public void OnClick_runs_its_list_once_when_the_pointer_goes_down_on_its_collider()
    {
        var card = Rect("Biglietto", 100, 100, 200, 120);
        card.AddComponent<Collider>();
        var onClick = card.AddComponent<OnClick>();
        var runs = 0;
        onClick.onClick.AddListener(() => runs++);
        Step(Frame);
        Tap(card, Frame);
        Assert.Equal(1, runs);
        onClick.Enabled = false;
        // A disabled behaviour ignores the pointer although its collider is still there, so the
        // count stays at 1.
        Tap(card, Frame);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VersionNumber_logs_the_cached_version_and_shows_it_only_in_development_builds(bool development)
    {
        Engine.Application.IsDevelopmentBuild = development;
        var label = Rect("VersionTxt", 0, 0).AddComponent<Label>();
        label.Text = "scene text";
        // The label starts hidden with its own text: a development build must change both, any
        // other build must leave both as they were.
        label.SceneObject.SetActive(false);
        var holder = new SceneObject("Version");
        // The holder is inactive while the label is assigned, so start-up, which activation brings
        // on, finds the label in place.
        holder.SetActive(false);
        var version = holder.AddComponent<VersionNumber>();
        version.versionNumberTxt = label;
        holder.SetActive(true);
        Step(Frame);

        var text = version.Version;
        // Same, not Equal: the second read must return the very same string object, not a newly
        // built one.
        Assert.Same(text, version.Version);
        Assert.Equal("1.1.7928.29764", text);
        Assert.Contains("Currently running version is 1.1.7928.29764", Messages);
        Assert.Equal(development ? "v.1.1.7928.29764" : "scene text", label.Text);
        Assert.Equal(development, label.SceneObject.ActiveSelf);
        // Start-up also moves the holder to the persistent scene, in both kinds of build.
        Assert.Same(Engine.Scenes.PersistentScene, holder.Scene);
    }
}
