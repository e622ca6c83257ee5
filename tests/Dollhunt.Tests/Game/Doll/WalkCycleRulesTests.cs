/*
 * Checks the walk cycle's rules by setting a doll's state by hand and calling its methods
 * directly, so each Walking call is exactly one tick. Most tests take a freshly started doll,
 * place its feet or raise its request, step and latch flags, make the calls and read back flags,
 * timers or joint targets. A walk request picks the first foot from the feet's z positions and
 * latches both sides; from then on the timers hand the step from foot to foot. The last tests run
 * real frames instead, to see how the centre-of-mass marker follows the body.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// The locomotion's rules on the real template, called directly between frames: step timing at 0.02 s, the
/// first-step choice, the per-tick leg offsets, the airborne gate, steering, presets and the centre-of-mass marker.
/// </summary>
public class WalkCycleRulesTests
{
    /// <summary>
    /// Scales the expected leg offsets below; it has to equal the step height the doll itself uses,
    /// or those sums no longer match.
    /// </summary>
    private const float StepHeight = 1.7f;

    /// <summary>
    /// Starts the arena but runs no further frames, so the feet, flags and timers change only
    /// through what a test does next.
    /// </summary>
    private static DollArena StandingDoll(string template = "doll", string[]? fields = null) =>
        DollArena.Create(template, dollFields: fields).Start();

    /// <summary>
    /// Only z is changed, because the choice of the first foot compares the feet along world z; x
    /// and height stay as the template has them.
    /// </summary>
    private static void PlaceFeet(DollArena arena, float rightZ, float leftZ)
    {
        Vec3 r = arena.Part(DollPart.RightFoot).Position, l = arena.Part(DollPart.LeftFoot).Position;
        arena.Part(DollPart.RightFoot).Position = new Vec3(r.X, r.Y, rightZ);
        arena.Part(DollPart.LeftFoot).Position = new Vec3(l.X, l.Y, leftZ);
    }

    [Fact]
    public void A_step_lasts_eleven_ticks_of_two_hundredths_and_the_other_foot_starts_in_the_tick_it_ends()
    {
        DollArena arena = StandingDoll();
        DollLocomotion doll = arena.Doll;
        // The right foot is behind the left, so a forward request makes it step first.
        PlaceFeet(arena, 0f, 0.1f);
        doll.WalkForward = true;

        for (int tick = 1; tick <= 10; tick++)
        {
            doll.Walking();
            Assert.True(doll.StepRight, $"the right step ended after {tick} ticks");
            Assert.False(doll.StepLeft);
        }
        Assert.True(doll.RightStepTimer <= 0.2f, "ten float additions of 0.02 do not exceed 0.2");
        // The eleventh addition brings the timer to about 0.22, past the 0.2 limit. The same call
        // resets it and starts the left step, which already counts its first 0.02, so no tick is
        // lost between steps.
        doll.Walking();
        Assert.False(doll.StepRight);
        Assert.True(doll.StepLeft);
        Assert.Equal(0f, doll.RightStepTimer);
        Assert.Equal(0.02f, doll.LeftStepTimer);
    }

    /// <summary>
    /// Both comparisons of the feet are strict, so equal positions favour neither foot. Nothing may
    /// be latched either, or a later request could not begin a step.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void With_both_feet_at_the_same_z_no_first_step_starts(bool forward, bool backward)
    {
        DollArena arena = StandingDoll();
        PlaceFeet(arena, 0.05f, 0.05f);
        arena.Doll.WalkForward = forward;
        arena.Doll.WalkBackward = backward;
        arena.Doll.Walking();
        Assert.False(arena.Doll.StepRight || arena.Doll.StepLeft || arena.Doll.RightStepLatched || arena.Doll.LeftStepLatched);
    }

    /// <summary>
    /// The latches stop a new first step from being chosen while the cycle runs. If they outlived a
    /// step that ended without a request, the doll could not walk again.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.1f)]    // forward, the right foot steps
    [InlineData(true, 0.1f, 0f)]    // forward, the left foot steps
    [InlineData(false, 0.1f, 0f)]   // backward, the right foot steps
    public void A_step_that_ends_without_a_walk_request_unlatches_the_cycle_so_the_next_request_steps_again(bool forward, float rightZ, float leftZ)
    {
        DollArena arena = StandingDoll();
        DollLocomotion doll = arena.Doll;
        PlaceFeet(arena, rightZ, leftZ);
        doll.WalkForward = forward;
        doll.WalkBackward = !forward;
        doll.Walking();
        Assert.True(doll.StepRight || doll.StepLeft);

        // The request drops for the rest of the step (one frame's marker can do that), and comes back only after it.
        doll.WalkForward = doll.WalkBackward = false;
        // The tick that began the step counts as its first, so the step ends in the tenth of these
        // calls; the eleventh shows that the other foot does not start afterwards.
        for (int tick = 0; tick < 11; tick++) doll.Walking();
        Assert.False(doll.StepRight || doll.StepLeft || doll.RightStepLatched || doll.LeftStepLatched);

        doll.WalkForward = forward;
        doll.WalkBackward = !forward;
        doll.Walking();
        Assert.True(doll.StepRight || doll.StepLeft, "the walk cycle stayed latched");
    }

    [Theory]
    [InlineData(true, false, 0f, 0.1f, true)]   // forward: the rear (smaller z) foot steps first
    [InlineData(true, false, 0.1f, 0f, false)]
    [InlineData(false, true, 0.1f, 0f, true)]   // backward: the front foot steps first
    [InlineData(false, true, 0f, 0.1f, false)]
    public void The_first_step_is_taken_by_the_foot_the_walk_direction_chooses(bool forward, bool backward, float rightZ, float leftZ, bool rightSteps)
    {
        DollArena arena = StandingDoll();
        PlaceFeet(arena, rightZ, leftZ);
        arena.Doll.WalkForward = forward;
        arena.Doll.WalkBackward = backward;
        arena.Doll.Walking();
        Assert.Equal(rightSteps, arena.Doll.StepRight);
        Assert.Equal(!rightSteps, arena.Doll.StepLeft);
        // Both sides latch whichever foot steps, which keeps the other foot from being chosen as a
        // first step in the next tick.
        Assert.True(arena.Doll.RightStepLatched && arena.Doll.LeftStepLatched);
    }

    /// <summary>
    /// Worked for forward: three ticks of 0.09 * 1.7 add 0.459 to the upper leg's x, and three of
    /// -0.18 * 1.7 add -0.918 to the lower leg's. With both requests the lower offsets sum, -0.18 -
    /// 0.14 = -0.32, while backward adds nothing to the upper leg.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.09f, -0.18f)]
    [InlineData(false, true, 0f, -0.14f)]
    [InlineData(true, true, 0.09f, -0.32f)]   // both requests raised: forward then backward offsets every tick
    public void Each_tick_of_a_right_step_adds_the_request_offsets_to_the_raw_leg_targets(bool forward, bool backward, float upperPerTick, float lowerPerTick)
    {
        DollArena arena = StandingDoll();
        DollLocomotion doll = arena.Doll;
        doll.WalkForward = forward;
        doll.WalkBackward = backward;
        // Puts the doll in the middle of a right step directly, so the result does not depend on
        // where the feet are.
        doll.StepRight = doll.RightStepLatched = doll.LeftStepLatched = true;
        Quat upperRest = arena.Joint(DollPart.UpperRightLeg).TargetRotation;
        Quat lowerRest = arena.Joint(DollPart.LowerRightLeg).TargetRotation;

        for (int i = 0; i < 3; i++) doll.Walking();

        Quat upper = arena.Joint(DollPart.UpperRightLeg).TargetRotation;
        Quat lower = arena.Joint(DollPart.LowerRightLeg).TargetRotation;
        Assert.Equal(upperRest.X + 3 * upperPerTick * StepHeight, upper.X, 4);
        Assert.Equal(lowerRest.X + 3 * lowerPerTick * StepHeight, lower.X, 4);
        Assert.Equal(lowerRest.W, lower.W);   // raw: never renormalised while stepping
        // The smallest lower offset is 3 * 0.14 * 1.7 = 0.714; on an identity rest that gives a
        // length of about 1.23, where a normalised quaternion would have 1.
        Assert.True(lower.Norm > 1.2f);
    }

    /// <summary>
    /// The grounded case is the control: the same set-up must change the timer, the idle leg and
    /// the foot's velocity, so their standing still in the air means something.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_airborne_nothing_of_the_walk_cycle_runs(bool inAir)
    {
        DollArena arena = StandingDoll();
        DollLocomotion doll = arena.Doll;
        doll.InAir = inAir;
        doll.WalkForward = true;
        doll.StepRight = doll.RightStepLatched = doll.LeftStepLatched = true;
        // Moves the leg that is not stepping away from its rest, so that its return during a right
        // step can be seen.
        arena.Joint(DollPart.UpperLeftLeg).TargetRotation = new Quat(0.5f, 0f, 0f, 1f);
        RigidBody foot = doll.LeftFoot.GetComponent<RigidBody>()!;
        // Taken just before the call, so the difference afterwards is what the call itself added.
        Vec3 footVelocity = foot.Velocity;

        doll.Walking();

        bool ran = doll.RightStepTimer > 0f;
        Assert.Equal(!inAir, ran);
        Assert.Equal(!inAir, arena.Joint(DollPart.UpperLeftLeg).TargetRotation != new Quat(0.5f, 0f, 0f, 1f));
        Assert.Equal(!inAir, (foot.Velocity - footVelocity).Magnitude > 0.1f);   // the press is an impulse
    }

    /// <summary>
    /// No stick is held and no flag is set beforehand, so the request can come only from where the
    /// marker lies along z relative to the feet.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, false)]
    [InlineData(-0.5f, false, true)]
    public void Step_prediction_raises_a_walk_request_from_the_marker_alone(float markerZ, bool forward, bool backward)
    {
        DollArena arena = StandingDoll();
        Vec3 p = arena.Doll.CenterOfMassMarker.Transform.Position;
        arena.Doll.CenterOfMassMarker.Transform.Position = new Vec3(p.X, p.Y, markerZ);
        arena.Doll.StepPrediction();
        Assert.Equal(forward, arena.Doll.WalkForward);
        Assert.Equal(backward, arena.Doll.WalkBackward);
    }

    /// <summary>
    /// The expected direction has its x mirrored: stick right with the camera at yaw 0 gives x =
    /// -1, and so does stick forward with the camera turned 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 1f, -1f, 0f, 0f)]
    public void The_stick_seen_from_the_camera_sets_the_root_target_to_a_look_rotation(float cameraYaw, float h, float v, float x, float y, float z)
    {
        DollArena arena = StandingDoll();
        arena.Scene.Find("DollCamera")!.Transform.Rotation = Quat.Euler(0f, cameraYaw, 0f);
        arena.Hold(h, v);
        arena.Player.PlayerMovement();
        Assert.True(Quat.Angle(arena.Joint(DollPart.Root).TargetRotation, Quat.LookRotation(new Vec3(x, y, z))) < 0.01f);
        Assert.True(arena.Player.WalkForward && arena.Player.IsKeyDown && arena.Player.MoveAxisUsed);
    }

    [Fact]
    public void A_centred_stick_still_drives_along_the_facing_without_turning_it()
    {
        DollArena arena = StandingDoll();
        Quat before = arena.Joint(DollPart.Root).TargetRotation;
        arena.Hold(0f, 0f);
        arena.Player.PlayerMovement();
        Assert.Equal(before, arena.Joint(DollPart.Root).TargetRotation);
        // The root is given its velocity directly, 3 m/s along its facing, so it can be read
        // without stepping physics.
        Assert.True(Vec3.Distance(arena.RootBody.Velocity, arena.Root.Forward * 3f) < 1e-4f);
        Assert.True(arena.Player.WalkForward);
    }

    /// <summary>
    /// The two overrides show up in the presets only. The upper leg's spring still reads 300, not
    /// 700, so set-up builds the presets without applying them to the joints.
    /// </summary>
    [Theory]
    [InlineData("doll")]
    [InlineData("doll-ai")]
    public void Set_up_builds_the_presets_from_the_tuning_and_leaves_the_joints_on_their_level_drives(string template)
    {
        DollArena arena = StandingDoll(template, ["limbStrength: 700", "balanceStrength: 4000"]);
        DollLocomotion doll = arena.Doll;
        Assert.Equal(new AngularDrive(4000f, 0f, float.PositiveInfinity), doll.BalanceOn);
        Assert.Equal(new AngularDrive(700f, 0f, float.PositiveInfinity), doll.PoseOn);
        Assert.Equal(new AngularDrive(25f, 0f, float.PositiveInfinity), doll.DriveOff);
        Assert.Equal(300f, arena.Joint(DollPart.UpperRightLeg).AngularXDrive.PositionSpring);
        Assert.Same(doll.RightFoot, doll.BodyParts[DollPart.RightFoot]);
        Assert.Same(doll.LeftFoot, doll.BodyParts[DollPart.LeftFoot]);
        Assert.Equal(DollPart.Count, doll.RagBodies.Length);
    }

    /// <summary>
    /// Freezing comes first because the bodies start out free; freeing alone would pass even if the
    /// call did nothing.
    /// </summary>
    [Fact]
    public void ToggleRigidbodies_freezes_and_frees_every_collected_body()
    {
        DollArena arena = StandingDoll();
        arena.Doll.ToggleRigidbodies(false);
        Assert.All(arena.Doll.RagBodies, b => Assert.True(b.IsKinematic));
        arena.Doll.ToggleRigidbodies(true);
        Assert.All(arena.Doll.RagBodies, b => Assert.False(b.IsKinematic));
    }

    [Fact]
    public void The_player_marker_sits_on_the_centre_of_mass_and_stays_put_while_the_game_is_not_running()
    {
        DollArena arena = StandingDoll();
        arena.Run(0.1f);
        Assert.True(Vec3.Distance(arena.Doll.CenterOfMassMarker.Transform.Position, arena.Doll.CenterOfMassPoint) < 1e-6f);

        // Switches off only the game's running state; the scene goes on stepping, which lets the
        // marker and the physics tick be told apart.
        arena.GameManager.InPlay = false;
        var away = new Vec3(5f, 1f, 5f);
        arena.Doll.CenterOfMassMarker.Transform.Position = away;
        arena.Doll.WalkForward = true;
        // With a step already under way, the timer must advance if the tick still calls the walk
        // cycle, whatever the marker does.
        arena.Doll.StepRight = arena.Doll.RightStepLatched = arena.Doll.LeftStepLatched = true;
        arena.Run(0.1f);
        Assert.Equal(away, arena.Doll.CenterOfMassMarker.Transform.Position);
        Assert.True(arena.Doll.RightStepTimer > 0f, "the physics tick stopped walking");
    }

    /// <summary>
    /// The share of the gap left is 25/36, that is 5/6 taken twice, so the marker covers 11/36 or
    /// about 0.31 of it. Two passes that each close a sixth give the same result.
    /// </summary>
    [Fact]
    public void A_computer_controlled_marker_closes_one_minus_five_sixths_squared_of_the_gap_in_a_frame_at_30_fps()
    {
        DollArena arena = StandingDoll("doll-ai");
        Vec3 from = new(3f, 1f, 0f);
        arena.Doll.CenterOfMassMarker.Transform.Position = from;
        arena.Host.Step(1f / 30f);
        // The centre of mass is read after the frame, so the marker must have aimed at the point
        // as it stands once the frame is done.
        Vec3 expected = from + (arena.Doll.CenterOfMassPoint - from) * (1f - 25f / 36f);
        Assert.True(Vec3.Distance(expected, arena.Doll.CenterOfMassMarker.Transform.Position) < 1e-4f);
    }
}
