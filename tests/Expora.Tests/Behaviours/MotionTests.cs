/*
 * Tests small scene behaviours: the flight of a card, an animator trigger raised on enabling,
 * device orientation, constant rotation, and leaving and rejoining a parent. The tests build
 * objects with Rect or SceneObject, advance time with Step from the base class, then read
 * transforms, alpha, active flags and the Messages log. TicketCard builds the scene for the
 * MoveAnimation tests and hands its pieces back in a Card. Screen size and orientation are set
 * through Engine before the values that depend on them are read.
 */
using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.Behaviours;

public sealed class MotionTests : BehaviourTestBase
{
    /// <summary>
    /// A power of two, so it is exact as a float and repeated steps add up without rounding error.
    /// </summary>
    private const float Eighth = 0.125f;

    private sealed class Card
    {
        public required MoveAnimation Move { get; init; }
        public required SceneObject Shine { get; init; }
        public required CanvasGroup Background { get; init; }
        public required Transform Near { get; init; }
        public required Transform Far { get; init; }
    }

    /// <summary>
    /// Gives the two anchors different values on purpose: near has x and y 0 with depth -40, far
    /// has x 200, y 400, depth -100 and a 90 degree turn. A result therefore shows which anchor
    /// each part came from.
    /// </summary>
    private Card TicketCard(float animTime = 0.5f, float tolerance = 0.5f, float rotationSpeed = 10f)
    {
        var background = Rect("Sfondo", 0, 0, 405, 720);
        var group = background.AddComponent<CanvasGroup>();
        var holder = Rect("Tasca", 50, 100, 300, 200, background);
        var near = new SceneObject("Anchor9_14");
        near.Transform.Position = new Vector3(0, 0, -40);
        var far = new SceneObject("Anchor9_19");
        far.Transform.Position = new Vector3(200, 400, -100);
        far.Transform.Rotation = Rotations.Euler(0, 0, 90);
        var shine = Rect("Scritta", 0, 0, parent: background);
        // Starts hidden, so that its ActiveSelf turning true is the tests' sign of arrival.
        shine.SetActive(false);

        var card = Rect("Biglietto", 10, 10, 200, 100, holder);
        // The card stays inactive until its fields are filled, so nothing that runs on activation
        // can see them unset.
        card.SetActive(false);
        var move = card.AddComponent<MoveAnimation>();
        move.targetPosition9_14 = near.Transform;
        move.targetPosition9_19 = far.Transform;
        move.animTime = animTime;
        move.tolerance = tolerance;
        move.rotationSpeed = rotationSpeed;
        move.activateOnAnimationEnd = shine;
        move.fadeOutCanvas = group;
        card.SetActive(true);
        return new Card { Move = move, Shine = shine, Background = group, Near = near.Transform, Far = far.Transform };
    }

    /// <summary>
    /// Depth is interpolated on width / height between 9/14 (0.643, depth -40) and 9/19 (0.474,
    /// depth -100), and held at the nearer end outside that range. Midway is 0.55827, which gives
    /// -70; 1080 x 2400 is 0.45 and stays at -100.
    /// </summary>
    [Theory]
    [InlineData(1080, 1680, -40f)]     // 9:14
    [InlineData(1080, 2280, -100f)]    // 9:19
    [InlineData(1080, 2400, -100f)]    // narrower still
    [InlineData(558270, 1000000, -70f)] // midway
    [InlineData(1680, 1080, -40f)]     // landscape
    public void The_target_depth_follows_the_screen_shape_and_x_y_come_from_the_9_19_anchor(int width, int height, float z)
    {
        var card = TicketCard();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        var target = card.Move.ComputeTargetPosition();
        Assert.Equal(200f, target.X);
        Assert.Equal(400f, target.Y);
        Assert.Equal(z, target.Z, 0.01f);
        Assert.Equal((float)width / height, card.Move.ComputeDeviceAspectRatio());
    }

    [Fact]
    public void Move_flies_out_turns_arrives_dims_the_background_to_a_fifth_in_three_seconds_and_Reset_undoes_it()
    {
        var card = TicketCard();
        var obj = card.Move.SceneObject;
        var holder = obj.Transform.Parent!;
        Step(Eighth);
        // Read after one step and before the flight; both the check for a jump on leaving the
        // parent and the check after Reset compare with it.
        var start = obj.Transform.Position;

        card.Move.Move();
        // The second call comes while the card is already moving and must be ignored; a restart
        // would log "Move" twice.
        card.Move.Move();
        Assert.Single(Messages, m => m == "Move");
        Assert.Null(obj.Transform.Parent);
        Assert.True(Vector3.Distance(start, obj.Transform.Position) < 1e-3f, $"{start} -> {obj.Transform.Position}");

        Step(Eighth);
        // rotationSpeed is 10 and the turn to the far anchor is 90 degrees. One step of 0.125 s
        // turns the full 10 degrees, not 1.25, so the limit applies per step and is not scaled by
        // time.
        Assert.Equal(10f, Motion.Angle(obj.Transform.Rotation, Quaternion.Identity), 0.01f); // one bounded step
        var arrived = 0;
        // Stops at arrival or after 39 further steps, so a move that never ends fails the
        // assertion below instead of hanging the test.
        for (var i = 1; i < 40 && !card.Shine.ActiveSelf; i++)
        {
            Step(Eighth);
            arrived = i;
        }
        Assert.True(card.Shine.ActiveSelf, "the move did not arrive");
        Assert.True(Vector3.Distance(obj.Transform.Position, card.Move.ComputeTargetPosition()) < 0.5f);
        // Between 2 and 8 further steps is 0.25 to 1 s, a loose band around the animTime of 0.5 s.
        Assert.InRange(arrived, 2, 8);
        // The fade has not yet begun in the step that shows the end object.
        Assert.Equal(1f, card.Background.Alpha);

        Step(0.25f, 6); // 1.5 s after arrival
        // The fade is linear from 1 to 0.2 over 3 s: halfway, 1 - 0.8 * 1.5 / 3 = 0.6.
        Assert.Equal(0.6f, card.Background.Alpha, 0.001f);
        Step(0.25f, 6); // 3 s
        Assert.Equal(0.2f, card.Background.Alpha, 0.001f);
        // Two more seconds show that the alpha stops at 0.2 and does not run on to 0.
        Step(0.25f, 8);
        Assert.Equal(0.2f, card.Background.Alpha, 0.001f);

        // The screen turns meanwhile: the card goes back to its place in the laid-out parent.
        Engine.Screen.Width = 720;
        Engine.Screen.Height = 405;
        Step(Eighth);
        // Reset is called while the screen has its other shape. Once the first shape is back, the
        // card must be at its starting point again, which holds only if it was placed relative to
        // its parent and not at a remembered world position.
        card.Move.Reset();
        Step(Eighth);
        Engine.Screen.Width = 405;
        Engine.Screen.Height = 720;
        Step(Eighth);
        Assert.Contains("Reset, startParent is Tasca (RectTransform)", Messages);
        Assert.Same(holder, obj.Transform.Parent);
        Assert.True(Vector3.Distance(start, obj.Transform.Position) < 1e-3f);
        Assert.Equal(0f, Motion.Angle(Quaternion.Identity, obj.Transform.Rotation));
        Assert.Equal(1f, card.Background.Alpha);
        Assert.False(card.Shine.ActiveSelf);
        Assert.False(obj.ActiveSelf);

        // Shown again from elsewhere, it can move again.
        obj.SetActive(true);
        // The log was not cleared, so the count of 2 covers the first flight and this one.
        card.Move.Move();
        Assert.Equal(2, Messages.Count(m => m == "Move"));
    }

    [Fact]
    public void With_tolerance_0_the_move_never_arrives_and_with_animTime_0_it_lands_at_once()
    {
        var never = TicketCard(animTime: 0.5f, tolerance: 0f);
        Step(Eighth);
        never.Move.Move();
        // 40 steps are 5 s, ten times animTime, and still neither the end object nor the fade is
        // set off.
        Step(Eighth, 40);
        Assert.False(never.Shine.ActiveSelf);
        Assert.Equal(1f, never.Background.Alpha);

        var quick = TicketCard(animTime: 0f, tolerance: 0.01f);
        Step(Eighth);
        quick.Move.Move();
        // A duration of zero must not break the interpolation: a single step reaches the target
        // and also runs the arrival.
        Step(Eighth);
        Assert.True(quick.Shine.ActiveSelf);
        Assert.True(Vector3.Distance(quick.Move.ComputeTargetPosition(), quick.Move.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The only transition to "Aperto" is conditioned on MoveBook, so reaching that state shows the
    /// trigger was raised. The book is inactive while its animator gets its layers, and one step
    /// after activation is enough.
    /// </summary>
    [Fact]
    public void MoveOnEnable_fires_MoveBook_before_the_first_frame()
    {
        var book = Rect("Libro", 0, 0);
        book.SetActive(false);
        var animator = book.AddComponent<Animator>();
        animator.layers.Add(new AnimatorLayer
        {
            states = [new AnimatorState { name = "Chiuso" }, new AnimatorState { name = "Aperto" }],
            transitions = [new AnimatorTransition { from = "Chiuso", to = "Aperto", conditions = [new AnimatorCondition { parameter = "MoveBook" }] }],
        });
        book.AddComponent<MoveOnEnable>();
        book.SetActive(true);
        Assert.False(animator.IsTriggerSet("MoveBook"));
        Step(Eighth);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Aperto"));
    }

    /// <summary>
    /// The watcher is added before the Map, which must use it and not add a second one. The first
    /// step already reports the starting orientation, so subscribers hear Portrait before anything
    /// has turned.
    /// </summary>
    [Fact]
    public void Orientation_changes_are_logged_for_landscape_and_portrait_and_told_to_every_subscriber()
    {
        var obj = Rect("Mappa", 0, 0);
        var mapImage = Rect("Pianta", 0, 0, parent: obj).AddComponent<Image>();
        var watcher = obj.AddComponent<OnDeviceOrientationChanged>();
        var told = new List<DeviceOrientation>();
        watcher.onOrientationChanged += told.Add;
        obj.AddComponent<Map>().map = mapImage;
        Step(Eighth);
        Assert.Single(obj.GetComponents<OnDeviceOrientationChanged>());
        Assert.Equal([DeviceOrientation.Portrait], told);
        Assert.Equal(["OnDeviceOrientationChanged Component Added", "we portrait now"], Messages.Where(m => m.Contains("now", StringComparison.Ordinal) || m.Contains("Added", StringComparison.Ordinal)));

        var angles = new List<float>();
        // LandscapeRight is reported twice to show that a repeat is not passed on: six reports add
        // only five entries to the list.
        foreach (var o in new[] { DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.FaceUp, DeviceOrientation.Portrait })
        {
            Engine.Input.ReportOrientation(o);
            Step(Eighth);
            angles.Add(mapImage.Transform.LocalEulerAngles.Z);
        }
        Assert.Equal([DeviceOrientation.Portrait, DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.FaceUp, DeviceOrientation.Portrait], told);
        // LandscapeRight turns the map to 90, LandscapeLeft to 270 and Portrait to 0.
        // PortraitUpsideDown and FaceUp leave the last angle, hence 270 three times. Rounding
        // absorbs float error in the angles.
        Assert.Equal([90f, 90f, 270f, 270f, 270f, 0f], angles.Select(a => MathF.Round(a, 2)));
        Assert.Equal(2, Messages.Count(m => m == "we landscape now."));
        // One from the first step and one from the final return; PortraitUpsideDown is told to
        // subscribers but does not log this line.
        Assert.Equal(2, Messages.Count(m => m == "we portrait now"));
    }

    [Fact]
    public void A_map_adds_its_own_watcher_when_its_object_has_none()
    {
        var obj = Rect("Mappa", 0, 0);
        // The image sits on the map's own object here, so the turn is read from that object's
        // transform.
        obj.AddComponent<Map>().map = obj.AddComponent<Image>();
        Step(Eighth);
        Assert.Single(obj.GetComponents<OnDeviceOrientationChanged>());
        Engine.Input.ReportOrientation(DeviceOrientation.LandscapeLeft);
        Step(Eighth);
        Assert.Equal(270f, obj.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void The_window_shape_does_not_turn_the_device_and_a_told_turn_is_kept()
    {
        Step(Eighth);
        Assert.Equal(DeviceOrientation.Portrait, Engine.Input.DeviceOrientation);
        // A short, wide window (405 x 400, 720 x 405) is still a phone held upright.
        foreach (var (w, h) in new[] { (405, 400), (720, 405) })
        {
            (Engine.Screen.Width, Engine.Screen.Height) = (w, h);
            Step(Eighth);
            Assert.Equal(DeviceOrientation.Portrait, Engine.Input.DeviceOrientation);
        }
        // Once a turn has been reported, a later change of window width must not overwrite it.
        Engine.Input.ReportOrientation(DeviceOrientation.LandscapeRight);
        Engine.Screen.Width = 300;
        Step(Eighth);
        Assert.Equal(DeviceOrientation.LandscapeRight, Engine.Input.DeviceOrientation);
    }

    [Fact]
    public void ConstantRotation_turns_by_its_step_every_frame_from_the_first()
    {
        var spinner = Rect("Spinner", 0, 0);
        spinner.AddComponent<ConstantRotation>().constantRotation = new Vector3(0, 0, -6);
        Step(Eighth, 5);
        // Five frames of -6 degrees make -30, read back as 330. Skipping the first frame would
        // give 336, and scaling by the 0.125 s step would give a far smaller turn.
        Assert.Equal(330f, spinner.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Reparent_before_Uparent_does_nothing_and_after_it_keeps_the_root_placement_as_local_values()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 20, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var u = child.AddComponent<UnparentReparent>();

        // No parent has been remembered yet, so the call must leave both parent and local position
        // alone.
        u.Reparent();
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);

        u.Uparent();
        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(11, 22, 3), child.Transform.Position);
        u.Reparent();
        Assert.Same(parent.Transform, child.Transform.Parent);
        // The world position held at the root, (11, 22, 3), is reused unchanged as the local
        // position. The child therefore lands at (21, 42, 3), offset by the parent a second time,
        // and not where it began.
        Assert.Equal(new Vector3(11, 22, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(21, 42, 3), child.Transform.Position);
        u.Reparent(); // repeatable: the parent is kept
        Assert.Same(parent.Transform, child.Transform.Parent);
    }
}
