/*
 * Runs one doll through a headless arena and checks its walking, turning, stopping, falling and
 * limpness by measurement. Each test creates and starts its own DollArena, sets the stick or the
 * doll's state, then runs simulated seconds. In most tests a callback, run as the arena steps,
 * gathers extremes, first times and flags in captured locals, and the assertions read them after
 * the run. Phases within a test build on each other: the doll must already be walking, settled or
 * falling before the next phase is measured. NaN in a time variable means the event has not
 * happened yet.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Xunit.Abstractions;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// The player's doll from the real template, stepped headless at 60 fps with the 0.02 s physics step: it walks on
/// its legs, turns, stops, falls off a ledge and gets up, and goes limp when thrown.
/// </summary>
public class DollWalkingTests(ITestOutputHelper output)
{
    /// <summary>
    /// A positive magnitude, used to turn the doll's mass and the walking time into the impulse its
    /// weight needs.
    /// </summary>
    private const float Gravity = 9.81f;

    /// <summary>
    /// Three speeds without threading, then 3 m/s again with it. The distance bar scales with the
    /// speed; the bars for steps and lead changes are the same for each case.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(3f, false)]
    [InlineData(4f, false)]
    [InlineData(3f, true)]
    public void Driven_straight_for_ten_seconds_it_walks_upright_on_alternating_feet_that_carry_its_weight(float speed, bool threaded)
    {
        DollArena arena = DollArena.Create(dollSpeed: speed, threaded: threaded).Start();
        using FootSupportMeter feet = arena.MeasureFootSupport();
        // The meter just created adds up impulses from its construction on, so nothing may step
        // the arena between it and the ten-second run, or the division by 10 s below would no
        // longer match.
        Vec3 start = arena.Root.Position;
        float worstTilt = 0f;
        bool finite = true;
        var stepStarts = new List<char>();
        bool wasRight = false, wasLeft = false;
        int leadChanges = 0;
        int lead = 0;

        arena.Hold(0f, 1f);
        arena.Run(10f, _ =>
        {
            worstTilt = MathF.Max(worstTilt, arena.Tilt);
            finite &= arena.AllFinite();
            // Counts rising edges only: a flag that stays true over many frames adds one letter,
            // at the frame where it first turns true.
            if (arena.Doll.StepRight && !wasRight) stepStarts.Add('R');
            if (arena.Doll.StepLeft && !wasLeft) stepStarts.Add('L');
            wasRight = arena.Doll.StepRight;
            wasLeft = arena.Doll.StepLeft;
            float dz = arena.Part(DollPart.RightFoot).Position.Z - arena.Part(DollPart.LeftFoot).Position.Z;
            // The doll walks along +z, so dz tells which foot is in front. Inside 5 cm the old
            // lead is kept, so feet passing each other do not flicker: 0.08 gives 1, 0.02 keeps 1,
            // −0.06 gives −1 and counts one change. The first lead, coming from 0, is not counted.
            int nowLead = dz > 0.05f ? 1 : dz < -0.05f ? -1 : lead;
            if (nowLead != lead && lead != 0) leadChanges++;
            lead = nowLead;
        });

        float distance = arena.Root.Position.Z - start.Z;
        // Less every foot press the walk cycle could have made (at most four per tick): what is left held the doll up.
        double presses = 4.0 * arena.Doll.FeetMountForce * arena.Host.Time.PhysicsStepTime * (10f / arena.Host.Time.PhysicsStepTime);
        // Mass × g × 10 s is the impulse that holds the doll up for the whole run, so 1 means the
        // feet carried all its weight. In the presses the step time cancels out, leaving 40 ×
        // FeetMountForce; as that is an upper bound, the share errs on the low side.
        double weightShare = (feet.UpwardImpulse - presses) / (arena.TotalMass * Gravity * 10f);
        output.WriteLine($"speed {speed} threaded {threaded}: {distance / (speed * 10f):P1} of the distance, worst tilt {worstTilt:0.0}°, " +
            $"legs carry {weightShare:P0}, {stepStarts.Count} steps, {leadChanges} lead changes, sideways {arena.Root.Position.X - start.X:0.00} m");

        // Checked first because a NaN would also fail the comparisons below, with messages that
        // hide the cause.
        Assert.True(finite, "a body got a NaN or infinite value");
        Assert.True(distance >= 0.9f * speed * 10f, $"walked {distance:0.00} m of {speed * 10f} m");
        Assert.True(worstTilt <= 15f, $"tilted {worstTilt:0.0}°");
        Assert.True(weightShare >= 0.8f, $"the feet carried {weightShare:P0} of the weight");
        // Both feet together, so 30 means three steps a second on average.
        Assert.True(stepStarts.Count >= 30, $"only {stepStarts.Count} steps");
        // R L R L passes; R R fails even with a long pause between the two, since only the order
        // of step starts is recorded.
        for (int i = 1; i < stepStarts.Count; i++) Assert.NotEqual(stepStarts[i - 1], stepStarts[i]);
        Assert.True(leadChanges >= 20, $"the leading foot changed only {leadChanges} times");
    }

    /// <summary>
    /// The first two values are the stick, the last three the expected facing. The doll walks along
    /// +z beforehand, so the rows are two quarter turns and one about-turn, all under the same time
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]    // stick right: face +x
    [InlineData(-1f, 0f, -1f, 0f, 0f)]  // stick left: face −x
    [InlineData(0f, -1f, 0f, 0f, -1f)]  // stick back: turn round to −z
    public void After_the_stick_turns_it_faces_the_new_direction_within_a_second(float h, float v, float x, float y, float z)
    {
        DollArena arena = DollArena.Create().Start();
        var target = new Vec3(x, y, z);
        arena.Hold(0f, 1f);
        arena.Run(2f);

        arena.Hold(h, v);
        float reached = float.NaN;
        float worstTilt = 0f;
        arena.Run(2f, t =>
        {
            // Keeps only the first time within 15°. If that never comes, reached stays NaN, and
            // NaN <= 1 is false, so the assertion fails without a separate check.
            if (float.IsNaN(reached) && arena.FacingError(target) <= 15f) reached = t;
            worstTilt = MathF.Max(worstTilt, arena.Tilt);
        });

        output.WriteLine($"turn to {target}: within 15° after {reached:0.00} s, worst tilt {worstTilt:0.0}°, final error {arena.FacingError(target):0.0}°");
        Assert.True(reached <= 1f, $"facing within 15° only after {reached} s");
        // Checked again at the end of the two seconds, so a doll that only swings past the
        // direction does not pass.
        Assert.True(arena.FacingError(target) <= 15f);
        Assert.True(worstTilt <= 15f, $"tilted {worstTilt:0.0}° while turning");
    }

    [Fact]
    public void Released_after_walking_it_comes_to_rest_standing_and_stays_balanced()
    {
        DollArena arena = DollArena.Create().Start();
        arena.Hold(0f, 1f);
        arena.Run(3f);

        arena.Release();
        float settled = float.NaN;
        arena.Run(1.5f, t =>
        {
            // The first frame in which even the fastest part is below 0.25 m/s; the same limit
            // must then hold throughout the four seconds at rest.
            if (float.IsNaN(settled) && arena.FastestPart() < 0.25f) settled = t;
        });
        // The baselines for sinking and creeping are taken only after the 1.5 s of settling, so
        // the last steps of the walk do not count against the stance.
        float heightAtRest = arena.Root.Position.Y;
        Vec3 rightFoot = arena.Part(DollPart.RightFoot).Position, leftFoot = arena.Part(DollPart.LeftFoot).Position;
        float worstTilt = 0f, lowest = float.MaxValue, fastest = 0f;
        bool alwaysBalanced = true;
        arena.Run(4f, _ =>
        {
            worstTilt = MathF.Max(worstTilt, arena.Tilt);
            lowest = MathF.Min(lowest, arena.Root.Position.Y);
            fastest = MathF.Max(fastest, arena.FastestPart());
            alwaysBalanced &= arena.Doll.Balanced;
        });

        output.WriteLine($"settled after {settled:0.00} s, root at {heightAtRest:0.00} m, then worst tilt {worstTilt:0.0}°, fastest part {fastest:0.00} m/s");
        Assert.True(settled <= 1.5f, "parts still moving 1.5 s after release");
        Assert.True(alwaysBalanced);
        Assert.True(worstTilt <= 15f, $"tilted {worstTilt:0.0}° at rest");
        Assert.True(lowest >= heightAtRest - 0.1f, $"the root sank from {heightAtRest:0.00} to {lowest:0.00} m");
        Assert.True(fastest < 0.25f, $"a part moved at {fastest:0.00} m/s at rest");
        // The stance holds: feet pressed into the ground while the doll stood slipped under the legs' pull and crept.
        float crept = MathF.Max(Vec3.Distance(rightFoot, arena.Part(DollPart.RightFoot).Position), Vec3.Distance(leftFoot, arena.Part(DollPart.LeftFoot).Position));
        Assert.True(crept < 0.01f, $"a foot crept {crept * 100:0.0} cm at rest");
        Assert.False(arena.Doll.WalkForward || arena.Doll.WalkBackward || arena.Doll.StepRight || arena.Doll.StepLeft);
    }

    [Fact]
    public void Walking_off_a_ledge_it_loses_balance_falls_lands_and_regains_balance_once_slower_than_one_metre_per_second()
    {
        // The doll starts on the platform 3 m short of its edge, which leaves it a stretch of
        // normal walking before the ground ends.
        DollArena arena = DollArena.Create(ground: DollArena.Ledge, at: new Vec3(0f, 2f, 0f)).Start();
        Assert.True(arena.Doll.Balanced);
        arena.Hold(0f, 1f);

        // Still driven at 3 m/s it must stay unbalanced while it is pulled down onto the lower ground.
        float lost = float.NaN, landed = float.NaN, edgeZ = float.NaN, rayZ = float.NaN, rayZBefore = float.NaN;
        bool regainedWhileFast = false;
        arena.Run(8f, t =>
        {
            if (float.IsNaN(lost) && !arena.Doll.Balanced)
            {
                lost = t;
                edgeZ = arena.Root.Position.Z;
            }
            // Where the ground ray, along the root's own down axis, meets the platform's top (y = 2, edge at z = 3).
            if (float.IsNaN(lost) || lost == t)
            {
                Vec3 down = -arena.Root.Up;
                if (lost != t) rayZBefore = rayZ;
                // Dividing by −down.Y stretches the down vector until it drops the root's full
                // height above the platform. With the root 1 m above the top, down.Z = 0.02 and
                // down.Y close to −1, the ray meets the top 2 cm ahead of the root.
                rayZ = arena.Root.Position.Z + down.Z * (arena.Root.Position.Y - 2f) / -down.Y;
            }
            // A height test, not a contact: at 1.2 m the root is well under the platform's top at
            // 2 m.
            if (!float.IsNaN(lost) && float.IsNaN(landed) && arena.Root.Position.Y < 1.2f) landed = t;
            // Covers the rest of the eight seconds, including the time on the lower ground,
            // because the stick is still held.
            if (!float.IsNaN(lost)) regainedWhileFast |= arena.Doll.Balanced;
        });
        Assert.False(float.IsNaN(lost), "never lost balance walking off the ledge");
        // Lost in the first frame whose ray passes the edge. The root itself may be a little short of it: the torso
        // leans forward about a degree at 3 m/s, so the ray meets the platform a centimetre or two ahead of the root.
        Assert.True(rayZ > 3f && rayZBefore <= 3f, $"lost balance with the ray at z = {rayZ:0.000} (the frame before {rayZBefore:0.000}), the edge at 3");
        Assert.True(edgeZ > 2.95f, $"lost balance at z = {edgeZ:0.00}, before the edge");   // a lean of 3° at most
        Assert.False(float.IsNaN(landed), $"never reached the lower ground (root at {arena.Root.Position})");
        Assert.False(regainedWhileFast, "regained balance while driven at 3 m/s");

        arena.Release();
        float regained = float.NaN;
        float speedWhenRegained = float.NaN;
        arena.Run(3f, t =>
        {
            if (float.IsNaN(regained) && arena.Doll.Balanced)
            {
                regained = t;
                // Sampled in the very frame balance returns; a later reading would show a slower,
                // already standing doll and prove nothing about the limit.
                speedWhenRegained = arena.RootBody.Velocity.Magnitude;
            }
        });
        output.WriteLine($"lost balance after {lost:0.00} s at z {edgeZ:0.000} (ray {rayZ:0.000}), landed after {landed:0.00} s, regained {regained:0.00} s after release at {speedWhenRegained:0.00} m/s, tilt {arena.Tilt:0.0}°");
        Assert.True(regained <= 1f, "did not regain balance after the release");
        Assert.True(arena.Root.Position.Y > 0.8f, $"lies at {arena.Root.Position.Y:0.00} m instead of standing");
        Assert.True(speedWhenRegained < 1f);
        Assert.True(arena.Tilt <= 15f, $"lies tilted {arena.Tilt:0.0}°");
        Assert.True(arena.AllFinite());
    }

    [Fact]
    public void Standing_on_ground_that_is_switched_off_it_loses_balance_in_the_next_frame()
    {
        // The ground ray tries the collider it hit last first: a switched-off one must not count.
        DollArena arena = DollArena.Create(ground: DollArena.Ledge, at: new Vec3(0f, 2f, -7f)).Start();
        arena.Run(1f);
        Assert.True(arena.Doll.Balanced);
        arena.Scene.Find("/Platform")!.GetComponent<BoxCollider>()!.Enabled = false;
        // A single frame, too short for a real fall, so the lost balance has to come from the
        // ground check itself.
        arena.Run(DollArena.FrameTime);
        Assert.False(arena.Doll.Balanced);
    }

    [Fact]
    public void Thrown_limp_with_an_impulse_of_600_it_lies_down_and_stays_limp()
    {
        DollArena arena = DollArena.Create().Start();
        arena.Hold(0f, 1f);
        arena.Run(1f);

        // What the monster's throw does: hold the doll, hurl the root, go limp.
        arena.Doll.IsGrabbed = true;
        // The push goes along −x, across the walk along +z, so the distance in x checked below
        // comes from the throw and not from the walking.
        arena.RootBody.AddForce(new Vec3(-1f, 0f, 0f) * 600f, ForceMode.Impulse);
        arena.Doll.ActivateRagdoll();
        // Four seconds for the flight and tumbling go unmeasured; otherwise the height of the
        // throw itself would count as the highest root and head.
        arena.Run(4f);

        float highestRoot = 0f, highestHead = 0f;
        bool finite = true;
        arena.Run(4f, _ =>
        {
            highestRoot = MathF.Max(highestRoot, arena.Root.Position.Y);
            highestHead = MathF.Max(highestHead, arena.Part(DollPart.Head).Position.Y);
            finite &= arena.AllFinite();
        });

        output.WriteLine($"limp: root at most {highestRoot:0.00} m, head at most {highestHead:0.00} m, {arena.Root.Position.X:0.0} m away");
        Assert.True(finite);
        Assert.True(arena.Root.Position.X < -2f, "the impulse did not throw the doll");
        Assert.True(highestRoot < 0.45f, $"the root stayed up at {highestRoot:0.00} m");
        Assert.True(highestHead < 0.6f, $"the head stayed up at {highestHead:0.00} m");
        Assert.False(arena.Doll.Balanced);
        for (int part = 0; part < DollPart.Count; part++)
        {
            // Body is left out of the spring check; every other index must read 25 on both drives.
            if (part == DollPart.Body) continue;
            Assert.Equal(25f, arena.Joint(part).AngularXDrive.PositionSpring);
            Assert.Equal(25f, arena.Joint(part).AngularYZDrive.PositionSpring);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void A_computer_controlled_doll_walks_forward_along_its_facing(float yaw)
    {
        DollArena arena = DollArena.Create("doll-ai").Start();
        Vec3 facing = Quat.Euler(0f, yaw, 0f) * Vec3.Forward;
        // How the patrol turns a doll: the root joint's target is the inverse of the look rotation.
        arena.Joint(DollPart.Root).TargetRotation = Quat.Inverse(Quat.LookRotation(facing));
        // Time to turn to the new facing and get under way. No stick is held in this test: the
        // doll walks by itself.
        arena.Run(1.5f);

        Vec3 from = arena.Root.Position;
        float worstTilt = 0f;
        bool finite = true;
        arena.Run(8f, _ =>
        {
            worstTilt = MathF.Max(worstTilt, arena.Tilt);
            finite &= arena.AllFinite();
        });
        Vec3 moved = arena.Root.Position - from;
        // The projection on the facing, so sideways drift earns nothing. At 3 m/s for 8 s the full
        // distance is 24 m, and 0.85 of it asks for 20.4 m.
        float along = Vec3.Dot(moved, facing);
        output.WriteLine($"yaw {yaw}: {along / 24f:P0} of 24 m along the facing, {Vec3.Angle(moved, facing):0.0}° off, tilt {worstTilt:0.0}°, both requests {arena.Doll.WalkForward && arena.Doll.WalkBackward}");

        Assert.True(finite);
        Assert.True(along >= 0.85f * 3f * 8f, $"walked {along:0.0} m along its facing");
        Assert.True(Vec3.Angle(moved, facing) <= 15f);
        Assert.True(worstTilt <= 15f, $"tilted {worstTilt:0.0}°");
    }
}
