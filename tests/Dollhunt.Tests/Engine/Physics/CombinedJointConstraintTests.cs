/*
 * Compares a doll joint built as one combined constraint with the same joint built from stock
 * constraints. Build makes a kinematic parent with a child hanging from it, Push or a test drives
 * the child, and Relative turns the result into a rotation since the start, which TwistExcess and
 * ConeExcess measure against the limits. The two variants run in separate worlds with the same
 * steps, so a difference comes from the joint. Other tests check which joint shapes are combined,
 * how unequal drives and non-finite targets are handled, and that pooled setup records are
 * returned.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Jitter2.Dynamics.Constraints;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>
/// <see cref="CombinedJointConstraint"/> against the four Jitter2 constraints it stands for: the same joint built both
/// ways (<see cref="PhysicsSettings.CombinedJoints"/> on and off) and pushed the same way must stay within its twist
/// and cone limits as the stock one does, and end where it ends.
/// </summary>
public sealed class CombinedJointConstraintTests
{
    // The doll's torso joint: twist −20° to 30°, swing 20° toward ±z, 15° toward ±y.
    private const float TwistLow = -20f, TwistHigh = 30f, SwingY = 20f, SwingZ = 15f;

    /// <summary>
    /// Holds the fixture along with the joint, because each rig lives in its own world and must be
    /// stepped through it.
    /// </summary>
    private sealed record Rig(PhysicsFixture F, RigidBody Parent, RigidBody Child, ConfigurableJoint Joint);

    private static Rig Build(bool combined, float spring = 500f, float damper = 20f)
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.CombinedJoints = combined);
        RigidBody parent = f.Box("Parent", new Vec3(0, 3, 0), 10f, new Vec3(0.34f, 0.4f, 0.2f), gravity: false);
        // A kinematic parent does not give way, so the child's motion alone shows what the joint
        // does.
        parent.IsKinematic = true;
        parent.Transform.Rotation = Quat.Euler(0, 25, 0);
        RigidBody child = f.Box("Child", new Vec3(0, 2.6f, 0), 2f, new Vec3(0.1f, 0.4f, 0.1f), gravity: true);
        // The child starts tilted against its parent, so the start rotation is not identity and a
        // mistake in the joint's frames would show.
        child.Transform.Rotation = Quat.Euler(5, 25, 10);
        var joint = child.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = parent;
        // The anchor is the top end of the 0.4 m child, close to the parent's underside at y =
        // 2.8.
        joint.Anchor = new Vec3(0, 0.2f, 0);
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = JointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(TwistLow);
        joint.HighAngularXLimit = new SoftJointLimit(TwistHigh);
        joint.AngularYLimit = new SoftJointLimit(SwingY);
        joint.AngularZLimit = new SoftJointLimit(SwingZ);
        // With equal drives on twist and swing, no separate twist servo is called for; one of the
        // tests below changes that.
        joint.AngularXDrive = joint.AngularYZDrive = new AngularDrive(spring, damper, float.PositiveInfinity);
        f.Live();
        f.Ticks(1);
        return new Rig(f, parent, child, joint);
    }

    /// <summary>The child's rotation since the joint was made, in its own frame then: twist about x first, then the swing.</summary>
    private static Quat Relative(Rig r) => (Quat.Inverse(r.Joint.StartRotation) * Quat.Inverse(r.Parent.Rotation) * r.Child.Rotation).Normalized;

    /// <summary>Degrees past the twist limits (negative: within).</summary>
    private static float TwistExcess(Quat q)
    {
        // q and -q are the same turn, but the sign of X decides the sign of the twist. A 20° twist
        // stored as -q would read as -20° without this.
        if (q.W < 0f) q = new Quat(-q.X, -q.Y, -q.Z, -q.W);
        // The root is never negative, so the angle stays within ±180°. A pure 40° twist has X =
        // sin 20° and reads as 40.
        float twist = 2f * MathF.Atan2(q.X, MathF.Sqrt(q.W * q.W + q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg;
        // The larger of the two distances wins: 40° gives max(10, -60) = 10 past the high limit,
        // 0° gives max(-30, -20) = -20, which is within.
        return MathF.Max(twist - TwistHigh, TwistLow - twist);
    }

    /// <summary>Degrees of the x axis' tilt past the elliptical cone (negative: within).</summary>
    private static float ConeExcess(Quat q)
    {
        // A twist about x leaves the x axis where it is, so its new direction shows the swing
        // alone.
        Vec3 axis = q * Vec3.Right;
        float along = axis.Z, across = axis.Y;
        float sine = MathF.Sqrt(along * along + across * across);
        float tilt = MathF.Atan2(sine, axis.X) * MathUtil.Rad2Deg;
        // With no sideways part there is no direction to look up on the cone, and the division
        // below would be by zero. The narrower limit is used: no tilt gives -15.
        if (sine <= 0f) return tilt - MathF.Min(SwingY, SwingZ);
        float c = along / sine, s = across / sine;
        // The ellipse's radius in the direction of the tilt: 300 / 15 = 20° toward z, 300 / 20 =
        // 15° toward y, and about 17° halfway between them.
        float radius = SwingY * SwingZ / MathF.Sqrt(SwingZ * SwingZ * c * c + SwingY * SwingY * s * s);
        return tilt - radius;
    }

    /// <summary>
    /// The names double as keys for the switch in Push. A name without an arm there falls to the
    /// identity goal, as the spin case does on purpose.
    /// </summary>
    public static TheoryData<string> Pushes => new()
    {
        "drive past the high twist",
        "drive past the low twist",
        "drive past the cone toward z",
        "drive past the cone between y and z",
        "spun past both",
    };

    private static void Push(Rig r, string push)
    {
        // The goals lie far outside the limits, such as 70° against a twist limit of 30°, so the
        // drive keeps pressing the joint against its stop.
        Quat goal = push switch
        {
            "drive past the high twist" => Quat.AngleAxis(70f, Vec3.Right),
            "drive past the low twist" => Quat.AngleAxis(-70f, Vec3.Right),
            "drive past the cone toward z" => Quat.AngleAxis(60f, Vec3.Up),
            "drive past the cone between y and z" => Quat.AngleAxis(55f, new Vec3(0, 1, 1).Normalized) * Quat.AngleAxis(40f, Vec3.Right),
            _ => Quat.Identity,
        };
        // The drive's target is the inverse of the turn wanted from Relative, hence the inversion
        // here and in the other tests.
        r.Joint.TargetRotation = Quat.Inverse(goal);
        // The spin is given in the child's own frame and turned into the world's. The drive aims
        // at rest meanwhile, so it is the spin that throws the joint at its limits.
        if (push == "spun past both") r.Child.AngularVelocity = r.Child.Transform.Rotation * new Vec3(25f, 18f, -14f);
    }

    private static (float Twist, float Cone, Quat End) Run(bool combined, string push)
    {
        Rig r = Build(combined);
        Push(r, push);
        // Starting from negative infinity keeps the first sample whatever it is, so a joint that
        // stays inside its limits reports a negative peak.
        float twist = float.NegativeInfinity, cone = float.NegativeInfinity;
        for (int tick = 0; tick < 100; tick++)
        {
            r.F.Ticks(1);
            Quat q = Relative(r);
            // The peak over all ticks is kept, since a brief overshoot would not show in the end
            // pose.
            twist = MathF.Max(twist, TwistExcess(q));
            cone = MathF.Max(cone, ConeExcess(q));
        }
        return (twist, cone, Relative(r));
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_joint_pushed_past_its_limits_stays_within_them_as_the_stock_one_does(string push)
    {
        var stock = Run(combined: false, push);
        var combined = Run(combined: true, push);
        // The limits are Jitter2's soft ones: the stock joint overshoots by a little, and the combined one may not
        // overshoot by more.
        Assert.True(stock.Twist < 3f && stock.Cone < 3f, $"{push}: the stock joint itself went {stock.Twist:0.00}° past the twist, {stock.Cone:0.00}° past the cone");
        // The stock peak is raised to 0 first, so a stock joint that stayed well inside does not
        // tighten the bound: -3 allows 0.5, and 1.2 allows 1.7.
        Assert.True(combined.Twist <= MathF.Max(stock.Twist, 0f) + 0.5f, $"{push}: {combined.Twist:0.00}° past the twist limit (stock {stock.Twist:0.00}°)");
        Assert.True(combined.Cone <= MathF.Max(stock.Cone, 0f) + 0.5f, $"{push}: {combined.Cone:0.00}° past the cone (stock {stock.Cone:0.00}°)");
        Assert.True(Quat.Angle(stock.End, combined.End) < 1f, $"{push}: ends {Quat.Angle(stock.End, combined.End):0.00}° from the stock joint");
    }

    [Fact]
    public void A_drive_within_the_limits_moves_the_joint_as_the_stock_one_does()
    {
        Rig stock = Build(combined: false), combined = Build(combined: true);
        // A 12° swing and a -10° twist are both inside the limits, so the drive alone is compared
        // here.
        Quat goal = Quat.AngleAxis(12f, Vec3.Up) * Quat.AngleAxis(-10f, Vec3.Right);
        float worst = 0f;
        for (int tick = 0; tick < 100; tick++)
        {
            // A walk cycle's way: a new target every tick.
            Quat step = Quat.Slerp(Quat.Identity, goal, MathF.Min(1f, tick / 50f));
            // The target moves for 50 ticks and then holds for the remaining 50, which gives both
            // joints time to settle.
            stock.Joint.TargetRotation = combined.Joint.TargetRotation = Quat.Inverse(step);
            stock.F.Ticks(1);
            combined.F.Ticks(1);
            // Compared at every tick, because two joints can end alike and still have taken
            // different ways.
            worst = MathF.Max(worst, Quat.Angle(Relative(stock), Relative(combined)));
        }
        Assert.True(Quat.Angle(Relative(combined), goal) < 2f, $"ends {Quat.Angle(Relative(combined), goal):0.00}° from the goal");
        Assert.True(worst < 1f, $"parts from the stock joint by up to {worst:0.00}°");
    }

    [Fact]
    public void The_ball_socket_holds_the_pivot_under_a_spin()
    {
        // Without a spring nothing pulls the child back to rest, so the spin loads the ball socket
        // harder.
        Rig r = Build(combined: true, spring: 0f);
        // The pivot is noted in the parent's frame before the spin; afterwards, the child's anchor
        // has to stay on that point.
        Vec3 onParent = r.Parent.Transform.InverseTransformPoint(r.Child.Transform.TransformPoint(r.Joint.Anchor));
        r.Child.AngularVelocity = new Vec3(30f, -20f, 10f);
        float worst = 0f;
        for (int tick = 0; tick < 100; tick++)
        {
            r.F.Ticks(1);
            Vec3 pivotOnChild = r.Child.Transform.TransformPoint(r.Joint.Anchor);
            Vec3 pivotOnParent = r.Parent.Transform.TransformPoint(onParent);
            worst = MathF.Max(worst, (pivotOnChild - pivotOnParent).Magnitude);
        }
        Assert.True(worst < 0.01f, $"the pivot came {worst * 1000:0.0} mm apart");
    }

    /// <summary>
    /// In these rows the joint is combined when the pivot is locked, the twist is limited or
    /// locked, and at least one swing axis is limited. Locking all the axes is not enough.
    /// </summary>
    public static TheoryData<string, JointMotion, JointMotion, JointMotion, JointMotion, bool> Shapes => new()
    {
        // name, linear, twist, swing y, swing z, combined
        { "a doll joint", JointMotion.Locked, JointMotion.Limited, JointMotion.Limited, JointMotion.Limited, true },
        { "a locked twist, limited swing", JointMotion.Locked, JointMotion.Locked, JointMotion.Limited, JointMotion.Limited, true },
        { "one swing axis free", JointMotion.Locked, JointMotion.Limited, JointMotion.Free, JointMotion.Limited, true },
        { "free twist", JointMotion.Locked, JointMotion.Free, JointMotion.Limited, JointMotion.Limited, false },
        { "free swing", JointMotion.Locked, JointMotion.Limited, JointMotion.Free, JointMotion.Free, false },
        { "all locked", JointMotion.Locked, JointMotion.Locked, JointMotion.Locked, JointMotion.Locked, false },
        { "a limited pivot", JointMotion.Limited, JointMotion.Limited, JointMotion.Limited, JointMotion.Limited, false },
        { "a free pivot", JointMotion.Free, JointMotion.Limited, JointMotion.Limited, JointMotion.Limited, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_a_held_pivot_with_twist_and_swing_limits_is_combined(string name, JointMotion linear, JointMotion twist, JointMotion swingY, JointMotion swingZ, bool combined)
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.CombinedJoints = true);
        RigidBody parent = f.Box("Parent", new Vec3(0, 3, 0), gravity: false);
        RigidBody child = f.Box("Child", new Vec3(0, 2, 0), gravity: false);
        var joint = child.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = parent;
        joint.XMotion = joint.YMotion = joint.ZMotion = linear;
        joint.AngularXMotion = twist;
        joint.AngularYMotion = swingY;
        joint.AngularZMotion = swingZ;
        // The drives are equal so that no twist servo is added, which would break the exact list
        // expected below, and non-zero so that the stock variant has an AngularServo to find.
        joint.AngularXDrive = joint.AngularYZDrive = new AngularDrive(100f, 10f, float.PositiveInfinity);
        f.Live();
        f.Ticks(1);
        Constraint[] made = child.Native!.Constraints.ToArray();
        string kinds = string.Join(", ", made.Select(c => c.GetType().Name));
        // The list pattern also fixes count and order: the combined constraint first, the
        // JointLimits second, and nothing else.
        if (combined) Assert.True(made is [CombinedJointConstraint, JointLimits], $"{name}: made {kinds}");
        else Assert.True(!made.Any(c => c is CombinedJointConstraint) && made.Any(c => c is AngularServo), $"{name}: made {kinds}");
    }

    [Fact]
    public void Unequal_drives_add_the_twist_servo_beside_the_combined_joint_and_each_pulls_its_axes()
    {
        Rig r = Build(combined: true);
        // The drives change after the joint is live, so the joint must take up a new mix of
        // constraints without being made anew by the test.
        r.Joint.AngularXDrive = new AngularDrive(900f, 40f, float.PositiveInfinity);
        // With no swing drive at all, the twist that is reached must come from the servo on the x
        // axis.
        r.Joint.AngularYZDrive = new AngularDrive(0f, 0f, float.PositiveInfinity);
        r.Joint.TargetRotation = Quat.Inverse(Quat.AngleAxis(20f, Vec3.Right));
        r.F.Seconds(2f);
        Quat q = Relative(r);
        // Using W here leaves the swing out of the angle, so a child sagging under gravity does
        // not alter the twist that is read.
        float twist = 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
        Assert.Equal(20f, twist, 2f);
        Assert.Contains(r.Child.Native!.Constraints, c => c is TwistServo { IsEnabled: true });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_non_finite_target_does_not_reach_the_solve_either_way(bool combined)
    {
        Rig r = Build(combined);
        // A single NaN component is enough to make the whole target unusable.
        r.Joint.TargetRotation = new Quat(float.NaN, 0f, 0f, 1f);
        r.F.Ticks(10);
        Assert.True(r.Child.Rotation.IsFinite && r.Child.AngularVelocity.IsFinite, $"the part turned to {r.Child.Rotation}");
        // Finite is not enough: the part must also stay near rest and not be driven off to some
        // stray pose.
        Assert.True(Quat.Angle(Relative(r), Quat.Identity) < 5f, $"the part moved {Quat.Angle(Relative(r), Quat.Identity):0.0}° from rest");
    }

    [Fact]
    public void Removed_joints_hand_their_setup_records_back_for_the_next_ones()
    {
        Rig r = Build(combined: true);
        JointStatePool pool = r.F.World.JointStates;
        Assert.Equal(1, pool.Rented);
        r.Joint.Enabled = false;
        // The record comes back as soon as the joint is switched off, with no tick needed.
        Assert.Equal(0, pool.Rented);
        r.Joint.Enabled = true;
        r.F.Ticks(1);
        // Switching back on rents one record again; 2 here would mean that the first had not been
        // returned.
        Assert.Equal(1, pool.Rented);
        r.Joint.Break();
        // After Break the check comes a tick later, unlike the one after switching off.
        r.F.Ticks(1);
        Assert.Equal(0, pool.Rented);
    }
}
