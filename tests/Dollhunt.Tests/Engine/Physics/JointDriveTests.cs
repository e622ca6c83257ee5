/*
 * Checks how the angular drives of a ConfigurableJoint turn a body, by stepping small scenes and
 * comparing the resulting rotation with one worked out by hand. Most tests take a live ball from
 * Driven, write a target rotation, advance the fixture and read the body back. Targets are mostly
 * written as the inverse of the wanted rotation, because the joint brings a body to its start
 * rotation times the inverse of the target. DriveMapping, which turns spring and damper into
 * solver values, is also tested directly without a scene.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class JointDriveTests
{
    /// <summary>A ball without gravity held at its centre by a joint to the world, with equal drives.</summary>
    private static (PhysicsFixture f, RigidBody rb, ConfigurableJoint joint) Driven(float spring, float damper, float maxForce = float.PositiveInfinity, float mass = 2f, bool freeLinear = false)
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Ball("Part", new Vec3(0, 3, 0), radius: 0.5f, mass: mass, gravity: false);
        var joint = rb.GameObject.AddComponent<ConfigurableJoint>();
        // With freeLinear the linear motions keep their defaults, so the ball is not pinned and
        // only the angular drives are set up.
        if (!freeLinear)
        {
            joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        }
        var drive = new AngularDrive(spring, damper, maxForce);
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        // The scene goes live with the drives already set, so whatever a caller changes on the
        // returned joint has to take effect on a running one.
        f.Live();
        return (f, rb, joint);
    }

    /// <summary>
    /// Directions need not have unit length, since the test normalises them: (1, 0, 1) becomes
    /// about (0.71, 0, 0.71). Keep y at 0, or the body would have to tilt and the check on its up
    /// axis would fail.
    /// </summary>
    public static TheoryData<float, float, float> Facings => new()
    {
        { 1f, 0f, 0f },
        { -1f, 0f, 0f },
        { 0f, 0f, -1f },
        { 1f, 0f, 1f },
        { -0.3f, 0f, -1f },
        { 0.5f, 0f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_root_joint_with_target_inverse_look_turns_its_body_to_face_that_way(float x, float y, float z)
    {
        var (f, rb, joint) = Driven(5000f, 500f, freeLinear: true);
        var facing = new Vec3(x, y, z).Normalized;
        // The ball starts unrotated, so start times the inverse of this target is the look
        // rotation itself.
        joint.TargetRotation = Quat.Inverse(Quat.LookRotation(facing));
        f.Seconds(3f);
        Vec3 forward = rb.Transform.Forward;
        Assert.True(Vec3.Angle(forward, facing) < 1f, $"faces {forward}, wanted {facing}");
        // Forward alone would not show a roll about the facing axis; the up axis does.
        Assert.True(Vec3.Angle(rb.Transform.Up, Vec3.Up) < 1f);
    }

    [Fact]
    public void A_driven_part_settles_at_start_times_the_inverse_target()
    {
        var f = new PhysicsFixture();
        RigidBody parent = f.Box("Parent", new Vec3(0, 3, 0), 5f, gravity: false);
        // A kinematic parent is not turned by the drive's reaction, so the child does all the
        // turning.
        parent.IsKinematic = true;
        parent.Transform.Rotation = Quat.Euler(0, 30, 0);
        RigidBody child = f.Ball("Child", new Vec3(0, 2, 0), mass: 1f, gravity: false);
        child.Transform.Rotation = Quat.Euler(10, 40, 0);
        var joint = child.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = parent;
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        // A ball of mass 1 and radius 0.5 has inertia 0.1, so critical damping would be
        // 2·sqrt(400·0.1), about 12.6. A damper of 40 creeps in without overshoot at roughly
        // spring / damper = 10 per second, and three seconds are ample.
        joint.AngularXDrive = joint.AngularYZDrive = new AngularDrive(400f, 40f, float.PositiveInfinity);
        // Unnormalised on purpose: the drive normalises, the property keeps the raw value.
        var raw = new Quat(0.6f, 0f, 0f, 1.2f);
        // The target is set before going live here, so the joint has to pick it up when it starts.
        // Normalised, it is a turn of 2·atan(0.6 / 1.2), about 53°, about x.
        joint.TargetRotation = raw;
        f.Live();
        f.Seconds(3f);
        Assert.Equal(raw, joint.TargetRotation);
        // The child's rotation seen from the parent before the first step. Targets are measured
        // from this pose, not from the world axes.
        Quat start = Quat.Inverse(Quat.Euler(0, 30, 0)) * Quat.Euler(10, 40, 0);
        Quat expectedRelative = start * Quat.Inverse(raw.Normalized);
        Quat relative = Quat.Inverse(parent.Rotation) * child.Rotation;
        Assert.True(Quat.Angle(relative, expectedRelative) < 1f, $"relative {relative}, expected {expectedRelative}");
    }

    /// <summary>
    /// Returns the simulated time until the part is both within 2° of the goal and nearly still, so
    /// a swing passing through the goal does not count. Gives up after 500 ticks, which is 10 s,
    /// and returns infinity.
    /// </summary>
    private static float TimeToSettle(float spring, float damper, float degrees = 40f)
    {
        var (f, rb, joint) = Driven(spring, damper);
        joint.TargetRotation = Quat.Inverse(Quat.AngleAxis(degrees, Vec3.Up));
        Quat goal = Quat.AngleAxis(degrees, Vec3.Up);
        for (int tick = 1; tick <= 500; tick++)
        {
            f.Ticks(1);
            if (Quat.Angle(rb.Rotation, goal) < 2f && rb.AngularVelocity.Magnitude < 0.05f) return tick * PhysicsFixture.Dt;
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_stiffer_spring_settles_faster()
    {
        // Critically damped: c = 2·sqrt(k·I), I = 0.4·2·0.5² = 0.2 kg·m².
        float soft = TimeToSettle(20f, 2f * MathF.Sqrt(20f * 0.2f));
        // The damper grows with the spring so that both runs stay critically damped and only the
        // speed differs: sqrt(k / I) is 10 rad/s for the soft spring and 50 rad/s for the stiff
        // one.
        float stiff = TimeToSettle(500f, 2f * MathF.Sqrt(500f * 0.2f));
        Assert.True(stiff < soft, $"stiff {stiff} s, soft {soft} s");
        // Needed because a soft run that never settled would return infinity and let the
        // comparison above pass.
        Assert.True(float.IsFinite(soft));
    }

    [Theory]
    [InlineData(20f, 2f)]
    [InlineData(80f, 2f)]
    [InlineData(50f, 8f)]
    public void The_period_of_a_driven_part_matches_spring_and_inertia(float spring, float mass)
    {
        // Without a damper the part keeps swinging about the target, so its period can be
        // measured.
        var (f, rb, joint) = Driven(spring, 0f, mass: mass);
        float inertia = 0.4f * mass * 0.25f;
        // Spring 20 and mass 2 give inertia 0.2 and a period of 2π·sqrt(0.2 / 20), about 0.63 s or
        // 31 ticks.
        float expected = 2f * MathF.PI * MathF.Sqrt(inertia / spring);
        joint.TargetRotation = Quat.Inverse(Quat.AngleAxis(20f, Vec3.Up));
        // Signed angle about y relative to the target; find the times it crosses zero going up.
        var crossings = new List<float>();
        // The part starts unrotated, 20° short of the target.
        float previous = -20f;
        for (int tick = 1; tick <= 400 && crossings.Count < 4; tick++)
        {
            f.Ticks(1);
            Quat q = rb.Rotation;
            float angle = 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg - 20f;
            if (previous < 0f && angle >= 0f)
            {
                // Interpolates between the two ticks around the crossing, as whole ticks would be
                // coarse against a period of some 16 to 40 ticks. From -3° to 1° at tick 8 the
                // crossing lies at (7 + 0.75) · 0.02 = 0.155 s.
                float t = (tick - 1 + -previous / (angle - previous)) * PhysicsFixture.Dt;
                crossings.Add(t);
            }
            previous = angle;
        }
        Assert.True(crossings.Count >= 3, $"only {crossings.Count} crossings");
        // Crossings bound one period fewer than their count, so four of them average three
        // periods.
        float period = (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        Assert.True(MathF.Abs(period - expected) < 0.1f * expected, $"period {period:0.###} s, expected {expected:0.###} s");
    }

    [Fact]
    public void Unlimited_maximum_force_drives_and_zero_does_nothing()
    {
        // The two scenes differ only in maximum force, so a different outcome can come only from
        // that.
        var (f0, rb0, j0) = Driven(300f, 20f, maxForce: 0f);
        var (fi, rbi, ji) = Driven(300f, 20f, maxForce: float.PositiveInfinity);
        j0.TargetRotation = ji.TargetRotation = Quat.Inverse(Quat.AngleAxis(45f, Vec3.Up));
        f0.Seconds(2f);
        fi.Seconds(2f);
        Assert.True(Quat.Angle(rb0.Rotation, Quat.Identity) < 0.5f, "a drive with maximum force 0 applies nothing");
        Assert.True(Quat.Angle(rbi.Rotation, Quat.AngleAxis(45f, Vec3.Up)) < 1f, "an unlimited drive reaches the target");
    }

    [Fact]
    public void Spring_zero_switches_the_drive_off()
    {
        // The damper stays at 20 to show that it does not keep a drive alive by itself.
        var (f, rb, joint) = Driven(0f, 20f);
        joint.TargetRotation = Quat.Inverse(Quat.AngleAxis(45f, Vec3.Up));
        f.Seconds(1f);
        Assert.True(Quat.Angle(rb.Rotation, Quat.Identity) < 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unequal_drives_each_pull_their_own_axes(bool xStiffer)
    {
        // These drives are replaced before the first tick; they only bring the joint up live.
        var (f, rb, joint) = Driven(1f, 1f);
        var stiff = new AngularDrive(400f, 40f, float.PositiveInfinity);
        var off = new AngularDrive(0f, 0f, float.PositiveInfinity);
        joint.AngularXDrive = xStiffer ? stiff : off;
        joint.AngularYZDrive = xStiffer ? off : stiff;
        // Ask for 30° about x and 30° about y at once.
        Quat goalX = Quat.AngleAxis(30f, Vec3.Right);
        Quat goalY = Quat.AngleAxis(30f, Vec3.Up);
        joint.TargetRotation = Quat.Inverse(goalY * goalX);
        f.Seconds(3f);
        Quat q = rb.Rotation;
        // Reads the twist about one axis. At the full goal q.X / q.W is tan 15°, which gives 30°
        // here, and the same holds for y; an axis left undriven should read 0°.
        float aboutX = 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
        float aboutY = 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
        if (xStiffer)
        {
            Assert.Equal(30f, aboutX, 2f);
            Assert.Equal(0f, aboutY, 2f);
        }
        else
        {
            Assert.Equal(0f, aboutX, 2f);
            Assert.Equal(30f, aboutY, 3f);
        }
    }

    // A walk cycle writes new targets every tick while the drives stay as they are; the drives are mapped again only
    // when they change, so a change after many target writes must still take hold, and unequal drives' twist
    // servos must keep following the targets.
    [Theory]
    [InlineData("drive switched off")]
    [InlineData("twist target moved")]
    public void Targets_written_every_tick_keep_driving_and_a_later_drive_change_takes_hold(string change)
    {
        var (f, rb, joint) = Driven(300f, 20f);
        // Unequal drives are set only in this case, with x alone pulling, so its targets must turn
        // about x.
        if (change == "twist target moved")
        {
            joint.AngularXDrive = new AngularDrive(400f, 40f, float.PositiveInfinity);
            joint.AngularYZDrive = new AngularDrive(0f, 0f, float.PositiveInfinity);
        }
        Quat first = change == "twist target moved" ? Quat.AngleAxis(30f, Vec3.Right) : Quat.AngleAxis(45f, Vec3.Up);
        for (int i = 0; i < 100; i++)
        {
            joint.TargetRotation = Quat.Inverse(first);
            f.Ticks(1);
        }
        Assert.True(Quat.Angle(rb.Rotation, first) < 2f, $"{change}: {Quat.Angle(rb.Rotation, first)}° from the first target");

        if (change == "drive switched off") joint.AngularYZDrive = joint.AngularXDrive = new AngularDrive(0f, 20f, float.PositiveInfinity);
        // In the switched-off case the new target is the starting pose: a drive still at work
        // would pull the part 45° back and fail the last check.
        Quat second = change == "twist target moved" ? Quat.AngleAxis(-30f, Vec3.Right) : Quat.Identity;
        for (int i = 0; i < 100; i++)
        {
            joint.TargetRotation = Quat.Inverse(second);
            f.Ticks(1);
        }
        // Switched off, nothing pulls the part back; moved, the twist servo follows the new target.
        Quat expected = change == "drive switched off" ? first : second;
        Assert.True(Quat.Angle(rb.Rotation, expected) < 2f, $"{change}: {Quat.Angle(rb.Rotation, expected)}° from {expected}");
    }

    [Fact]
    public void A_sleeping_driven_part_stays_asleep_while_its_target_is_written_unchanged_and_wakes_for_a_new_one()
    {
        // The setting is changed through the configure callback, which runs before the scene is
        // created.
        var f = new PhysicsFixture(h => h.PhysicsSettings.AllowSleeping = true);
        f.Ground();
        // A unit box centred at 0.5 stands exactly on the ground, so it has no fall to recover
        // from before it can sleep.
        RigidBody rb = f.Box("Part", new Vec3(0, 0.5f, 0));
        var joint = rb.GameObject.AddComponent<ConfigurableJoint>();
        joint.AngularXDrive = joint.AngularYZDrive = new AngularDrive(300f, 20f, float.PositiveInfinity);
        f.Live();
        f.Seconds(3f);
        Assert.False(rb.Native!.IsActive, "a driven part at rest on the ground for three seconds sleeps");

        for (int i = 0; i < 50; i++)
        {
            // Identity asks for the pose the box already holds, so the write brings no change
            // worth waking for.
            joint.TargetRotation = Quat.Identity;
            f.Ticks(1);
        }
        Assert.False(rb.Native!.IsActive, "the same target written every tick leaves it asleep");

        // Nothing wakes the body explicitly; writing a different target has to do it.
        joint.TargetRotation = Quat.Inverse(Quat.AngleAxis(40f, Vec3.Up));
        f.Seconds(1f);
        Assert.True(Quat.Angle(rb.Rotation, Quat.AngleAxis(40f, Vec3.Up)) < 2f, $"a new target wakes it and turns it: {rb.Rotation.EulerAngles}");
    }

    [Fact]
    public void Drive_values_are_read_and_written_whole()
    {
        var (_, _, joint) = Driven(100f, 10f);
        AngularDrive d = joint.AngularXDrive;
        // Editing the local value must not reach the joint. A change counts only once the whole
        // drive is assigned back.
        d.PositionSpring = 999f;
        Assert.Equal(100f, joint.AngularXDrive.PositionSpring);
        joint.AngularXDrive = d;
        Assert.Equal(999f, joint.AngularXDrive.PositionSpring);
    }

    [Fact]
    public void The_drive_mapping_scales_with_substeps()
    {
        Assert.True(DriveMapping.TryMap(300f, 20f, 0.02f, 4, out float softness, out float bias));
        // One 0.02 s tick split into 4 substeps. With h · spring = 1.5 the softness is 1 / 21.5,
        // about 0.0465, and the bias 2 · 4 · 1.5 / 21.5, about 0.558.
        float h = 0.005f;
        Assert.Equal(1f / (20f + h * 300f), softness, 1e-6f);
        Assert.Equal(2f * 4f * h * 300f / (20f + h * 300f), bias, 1e-5f);
        // A zero spring yields no mapping, which the caller sees as false.
        Assert.False(DriveMapping.TryMap(0f, 20f, 0.02f, 4, out _, out _));
    }

    [Fact]
    public void An_angular_x_limit_stops_the_twist()
    {
        var (f, rb, joint) = Driven(400f, 40f);
        joint.AngularXMotion = JointMotion.Limited;
        // The two limits differ in size so that the result tells them apart: a twist stopped by
        // the wrong one would end near 10°, outside the accepted range.
        joint.LowAngularXLimit = new SoftJointLimit(-10f);
        joint.HighAngularXLimit = new SoftJointLimit(15f);
        // Re-make the joint with the limit: switch it off and on.
        joint.Enabled = false;
        joint.Enabled = true;
        // Asks for 60°, far past the upper limit, so the drive keeps pressing against it.
        joint.TargetRotation = Quat.Inverse(Quat.AngleAxis(60f, Vec3.Right));
        f.Seconds(2f);
        Quat q = rb.Rotation;
        float aboutX = 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
        Assert.InRange(aboutX, 12f, 17f);
    }
}
