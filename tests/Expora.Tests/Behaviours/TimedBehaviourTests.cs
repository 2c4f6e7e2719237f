/*
 * Checks the behaviours that act after a delay or over time: button cooldown, radial fill, delayed
 * activation and delayed play. Each test builds its objects in code, moves game time by fixed
 * frames and compares state on both sides of a deadline. A call, a tap or an enable starts the
 * work, and engine tasks carry it on as frames pass, so the number of frames stepped decides what
 * can be seen.
 */
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Platform.Video;

namespace Expora.Tests.Behaviours;

public sealed class TimedBehaviourTests : BehaviourTestBase
{
    // Binary fractions, so game times add up exactly.
    private const float Eighth = 0.125f;

    private (Button Button, ButtonCooldown Cooldown) CooldownButton()
    {
        var obj = Rect("Visitatore", 100, 300, 200, 60);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        return (button, obj.AddComponent<ButtonCooldown>());
    }

    [Fact]
    public void A_click_locks_the_button_from_the_end_of_its_frame_for_the_default_cooldown()
    {
        var (button, cooldown) = CooldownButton();
        Assert.Equal(0.3f, cooldown.cooldown);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var duringClickFrame = new List<bool>();
        var probe = Canvas.AddComponent<FrameProbe>();
        // Records the button's state once, in the frame that saw the click. It must still be
        // usable there, because the lock comes only at the end of that frame.
        probe.during = () => { if (clicks == 1 && duringClickFrame.Count == 0) duringClickFrame.Add(button.Interactable); };
        Step(Eighth);

        Tap(button.SceneObject, Eighth); // the click lands in the second frame, at 0.375
        Assert.Equal(1, clicks);
        Assert.Equal([true], duringClickFrame);
        Assert.False(button.Interactable);

        // The lock set at 0.375 lasts 0.3 s, so 0.625 is still inside it and 0.75 is the first
        // frame past its end at 0.675.
        Step(Eighth, 2); // 0.625: 0.25 after the lock
        Assert.False(button.Interactable);
        Tap(button.SceneObject, Eighth); // a tap on a locked button does nothing... and the lock ends at 0.675
        Assert.Equal(1, clicks);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void Overlapping_cooldowns_unlock_when_the_first_of_them_ends()
    {
        var (button, cooldown) = CooldownButton();
        const float Quarter = 0.25f;
        Step(Quarter);
        cooldown.ApplyCooldown(5);
        Assert.True(button.Interactable);
        Step(Quarter); // t = 0.5: locked at the end of this frame
        Assert.False(button.Interactable);
        Step(Quarter, 3); // t = 1.25, one second after the first call
        // Locks at the end of the next frame, t = 1.5, and so ends at 2.5, while the first lock
        // runs from 0.5 to 5.5. Locks are not counted: the first to end unlocks the button.
        cooldown.ApplyCooldown(1);
        Step(Quarter, 4); // t = 2.25
        Assert.False(button.Interactable);
        Step(Quarter); // t = 2.5: the one-second lock ends and unlocks
        Assert.True(button.Interactable);
        Assert.Equal(1, Engine.RunningTaskCount);
        Step(Quarter, 12); // t = 5.5: the five-second lock ends too, changing nothing
        Assert.True(button.Interactable);
        Assert.Equal(0, Engine.RunningTaskCount);
    }

    [Fact]
    public void A_lock_whose_screen_is_switched_off_meanwhile_leaves_the_button_usable_when_it_comes_back()
    {
        var (button, _) = CooldownButton();
        Step(Eighth);
        Tap(button.SceneObject, Eighth);
        Assert.False(button.Interactable);

        button.SceneObject.SetActive(false); // another tab took the screen while the lock held
        // One second, well past the 0.3 s cooldown. If the wait ended with the object, nothing
        // would be left to unlock the button, yet it must be usable on return.
        Step(Eighth, 8);
        button.SceneObject.SetActive(true);
        Step(Eighth);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void ButtonCooldown_without_a_button_reports_its_object_before_the_first_frame()
    {
        Rect("Bare", 0, 0).AddComponent<ButtonCooldown>();
        Step(Eighth);
        Assert.Contains(Errors, m => m.Contains("ButtonCooldown on 'Bare' needs a Button", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected values start at the call itself and then follow every half second: a 2 s fill
    /// gains 0.5 / 2 = 0.25 each time. A zero or negative duration fills at once, before a frame
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(0f, new[] { 1f, 1f })]
    [InlineData(-1f, new[] { 1f, 1f })]
    public void Fill_rises_linearly_and_always_ends_full(float duration, float[] everyHalfSecond)
    {
        var obj = Rect("Ring", 0, 0);
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0.6f;
        var fill = obj.AddComponent<RadialFill>();
        Step(0.25f);
        fill.Fill(duration);
        var seen = new List<float> { image.FillAmount };
        for (var i = 1; i < everyHalfSecond.Length; i++)
        {
            Step(0.25f, 2);
            seen.Add(image.FillAmount);
        }
        Assert.Equal(everyHalfSecond, seen);
        Assert.Equal(0, Engine.RunningTaskCount);
    }

    [Fact]
    public void Two_overlapping_fills_both_end_at_full()
    {
        var obj = Rect("Ring", 0, 0);
        var image = obj.AddComponent<Image>();
        var fill = obj.AddComponent<RadialFill>();
        Step(0.25f);
        fill.Fill(2);
        Step(0.25f, 2);
        fill.Fill(1); // the later task writes last in each frame
        // The new fill restarts the ring in the call itself, from the 0.25 the first had reached.
        Assert.Equal(0f, image.FillAmount);
        Step(0.25f, 2);
        // Both fills stand at the same value here: 1 s of 2 and 0.5 s of 1 are each 0.5.
        Assert.Equal(0.5f, image.FillAmount);
        Step(0.25f, 6);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(0, Engine.RunningTaskCount);
    }

    /// <summary>
    /// A delay of 0 still takes one frame; 0.5 s takes 0.5 / 0.125 = 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 4)]
    public void SetActive_activates_the_target_after_the_delay_never_in_the_call(float delay, int framesUntilActive)
    {
        var target = Rect("Pannello", 0, 0);
        target.SetActive(false);
        var delayed = Rect("Button", 0, 0).AddComponent<SetActiveDelayed>();
        delayed.delay = delay;
        Step(Eighth);
        delayed.SetActive(target);
        Assert.False(target.ActiveSelf);
        // Stops one frame short of the activation; with delay 0 this asks for no frames.
        Step(Eighth, framesUntilActive - 1);
        Assert.False(target.ActiveSelf);
        Step(Eighth);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void SetActive_without_a_target_fails_when_the_delay_has_passed()
    {
        var delayed = Rect("Button", 0, 0).AddComponent<SetActiveDelayed>();
        delayed.delay = 0.25f;
        Step(Eighth);
        delayed.SetActive(null!);
        // Half the delay has passed without an error: the missing target is noticed only when the
        // wait ends, not in the call.
        Step(Eighth);
        Assert.Empty(Errors);
        Step(Eighth, 2);
        Assert.Contains(Errors, m => m.Contains("was given no object", StringComparison.Ordinal));
    }

    // Each play request of a player with no clip is one error line, so the lines count the requests.
    private int PlayRequests => Errors.Count(m => m.Contains("cannot play", StringComparison.Ordinal));

    [Fact]
    public void Every_enable_asks_for_one_play_after_the_delay_but_deactivation_ends_the_waiting_one()
    {
        var obj = Rect("Promo", 0, 0);
        // Inactive while it is put together, so the enable that starts the first wait comes after
        // the delay is set.
        obj.SetActive(false);
        obj.AddComponent<VideoPlayer>();
        var play = obj.AddComponent<PlayOnEnabled_Delayed>();
        play.delay = 0.5f;

        obj.SetActive(true);
        Step(Eighth, 3);
        Assert.Equal(0, PlayRequests);
        Step(Eighth);
        Assert.Equal(1, PlayRequests);

        // Disabled and enabled again on an active object: both waits go on.
        play.Enabled = false;
        play.Enabled = true;
        play.Enabled = false;
        play.Enabled = true;
        // Two enables started two waits of 0.5 s; both end within these 4 frames and raise the
        // count from 1 to 3.
        Step(Eighth, 4);
        Assert.Equal(3, PlayRequests);

        // Switched off and on again: the first wait ends with the object.
        obj.SetActive(false);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        // 1 s is twice the delay, enough for a surviving first wait to show. Only the second wait
        // asks, so the count goes from 3 to 4.
        Step(Eighth, 8);
        Assert.Equal(4, PlayRequests);
    }

    [Fact]
    public void PlayOnEnabled_without_a_video_player_fails_after_the_delay()
    {
        var obj = Rect("NoVideo", 0, 0);
        obj.SetActive(false);
        obj.AddComponent<PlayOnEnabled_Delayed>().delay = 0.25f;
        obj.SetActive(true);
        Step(Eighth);
        Assert.True(Errors.ToList() is [], string.Join("\n", Errors));
        Step(Eighth, 2);
        Assert.Contains(Errors, m => m.Contains("needs a VideoPlayer", StringComparison.Ordinal));
    }
}
