/*
 * Runs twin Jitter2 worlds side by side to prove that direct writes into Jitter2's state act as
 * its own setters do. A builder (Scene, Servoed or Thin) makes both worlds alike; one is then
 * changed through the public API and the other through JitterInternals. Velocity and impulse
 * writes leave out the world's part, which WorldSide must add before AssertSame compares the
 * bodies and steps both worlds. Exact comparison works because the steps are single-threaded and
 * the solver is set to its deterministic mode.
 */
using Dollhunt.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>
/// Each member of <see cref="JitterInternals"/> against what Jitter2 itself does: two identical worlds, one driven
/// through Jitter2's public setters, one through the rewrite and the private members; the bodies, their broad-phase
/// boxes and the next step must match to the bit. A Jitter2 release that renames a member fails here at the call.
/// </summary>
public sealed class JitterInternalsTests
{
    /// <summary>
    /// Builds a half-metre cube resting on static ground: the ground's top and the cube's bottom
    /// both lie at y = 0. One step runs first, so that the write under test meets a world already
    /// in motion, and sleep is forced after that step.
    /// </summary>
    private static (World World, JBody Body) Scene(MotionType type, bool swept, bool asleep)
    {
        var world = new World { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        JBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(20, 1, 20));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        JBody body = world.CreateRigidBody();
        body.AddShape(new BoxShape(0.5f));
        body.Position = new JVector(0, 0.25f, 0);
        body.MotionType = type;
        body.EnableCcd = swept;
        world.Step(0.02f, multiThread: false);
        if (asleep) body.SetActivationState(false);
        return (world, body);
    }

    /// <summary>The world's side of a rewritten write, as <see cref="DeferredWrites"/> hands it over.</summary>
    private static void WorldSide(JBody body, bool changed, bool wake)
    {
        // A swept body's broad-phase box grows with its velocity, so a changed velocity makes the
        // old box too small. An unswept body's box does not depend on it and is left alone.
        if (changed && body.EnableCcd) JitterInternals.UpdateBroadphase(body);
        // Waking does not depend on the change: the two flags are separate, and a write may need
        // either one.
        if (wake) body.SetActivationState(true);
    }

    /// <summary>
    /// Both worlds come back two steps further on, so a caller's later checks see that state.
    /// </summary>
    private static void AssertSame(JBody expected, JBody actual, World expectedWorld, World actualWorld)
    {
        // The first round compares what the write itself left behind, the second what a step made
        // of it. A difference hidden in the world, such as a missed wake-up or a stale box, may
        // show just in the second.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(expected.Data.Velocity, actual.Data.Velocity);
            Assert.Equal(expected.Data.AngularVelocity, actual.Data.AngularVelocity);
            Assert.Equal(expected.IsActive, actual.IsActive);
            // The sleep timer is compared too, because a body woken without restarting its timer
            // would look right now and fall asleep too early later.
            Assert.Equal(JitterInternals.SleepTime(expected), JitterInternals.SleepTime(actual));
            Assert.Equal(expected.Shapes[0].WorldBoundingBox.Min, actual.Shapes[0].WorldBoundingBox.Min);
            Assert.Equal(expected.Shapes[0].WorldBoundingBox.Max, actual.Shapes[0].WorldBoundingBox.Max);
            Assert.Equal(expected.Position, actual.Position);
            // Then one step: the world must have been told what it was told through the setter.
            expectedWorld.Step(0.02f, multiThread: false);
            actualWorld.Step(0.02f, multiThread: false);
        }
    }

    /// <summary>
    /// The columns after the name are motion type, swept, asleep and speed. The speed of 1e-9 is
    /// not zero, yet it must leave the sleeper asleep, which separates storing a velocity from
    /// waking for it.
    /// </summary>
    public static TheoryData<string, MotionType, bool, bool, float> Writes => new()
    {
        { "a swept body pushed awake", MotionType.Dynamic, true, false, 1f },
        { "a sleeping body woken", MotionType.Dynamic, false, true, 1f },
        { "a sleeping swept body woken", MotionType.Dynamic, true, true, 2f },
        { "a sleeping body left asleep by a speed too small", MotionType.Dynamic, false, true, 1e-9f },
        { "a kinematic body set moving", MotionType.Kinematic, false, true, 0.5f },
        { "a kinematic swept body stopped", MotionType.Kinematic, true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_velocity_written_again_matches_the_setter(string what, MotionType type, bool swept, bool asleep, float speed)
    {
        var (setterWorld, viaSetter) = Scene(type, swept, asleep);
        var (rewriteWorld, viaRewrite) = Scene(type, swept, asleep);
        // The speed goes into both velocities: a speed of 2 gives (2, 0, 1) linear and (0, 2, 0)
        // angular.
        var v = new JVector(speed, 0, speed * 0.5f);
        var w = new JVector(0, speed, 0);

        viaSetter.Velocity = v;
        viaSetter.AngularVelocity = w;
        // The ref argument picks which of the two velocities is written. The world's part follows
        // each write, as it does inside each setter, so the angular write already meets a body
        // that the linear one may have woken.
        var (changed, wake) = JitterInternals.WriteVelocity(viaRewrite, ref viaRewrite.Data.Velocity, v);
        WorldSide(viaRewrite, changed, wake);
        (changed, wake) = JitterInternals.WriteVelocity(viaRewrite, ref viaRewrite.Data.AngularVelocity, w);
        WorldSide(viaRewrite, changed, wake);

        Assert.True(viaSetter.IsActive == viaRewrite.IsActive, what);
        AssertSame(viaSetter, viaRewrite, setterWorld, rewriteWorld);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void An_impulse_written_again_matches_ApplyImpulse(bool atPoint, bool asleep)
    {
        var (setterWorld, viaSetter) = Scene(MotionType.Dynamic, swept: true, asleep);
        var (rewriteWorld, viaRewrite) = Scene(MotionType.Dynamic, swept: true, asleep);
        var impulse = new JVector(3, 1, -2);
        // The point lies inside the cube but off its centre by about (0.2, 0.15, 0.1), so the
        // impulse also turns the body and the angular part is tested.
        var point = new JVector(0.2f, 0.4f, 0.1f);

        bool acted;
        bool changed;
        if (atPoint)
        {
            viaSetter.ApplyImpulse(impulse, point);
            acted = JitterInternals.WriteImpulse(viaRewrite, impulse, point, out changed);
        }
        else
        {
            viaSetter.ApplyImpulse(impulse);
            acted = JitterInternals.WriteImpulse(viaRewrite, impulse, out changed);
        }
        // Both must hold here, or the world's part below would be run for a write that did
        // nothing.
        Assert.True(acted && changed);
        // WriteImpulse hands back no wake flag; an impulse that acted wakes the body, as
        // ApplyImpulse does.
        WorldSide(viaRewrite, changed, wake: true);

        AssertSame(viaSetter, viaRewrite, setterWorld, rewriteWorld);
    }

    [Theory]
    [InlineData(MotionType.Dynamic, false, false)]
    [InlineData(MotionType.Dynamic, true, true)]
    [InlineData(MotionType.Kinematic, false, true)]
    [InlineData(MotionType.Static, false, false)]
    public void A_pose_set_at_once_matches_the_position_and_orientation_setters(MotionType type, bool swept, bool asleep)
    {
        var (setterWorld, viaSetter) = Scene(type, swept, asleep && type != MotionType.Static);
        var (rewriteWorld, viaRewrite) = Scene(type, swept, asleep && type != MotionType.Static);
        var position = new JVector(0.3f, 0.6f, -0.2f);
        JQuaternion orientation = JQuaternion.CreateRotationY(0.7f);

        viaSetter.Position = position;
        viaSetter.Orientation = orientation;
        // WorldSide is not called here: SetPose must itself bring the shapes' boxes up to date and
        // leave activation as the two setters do, and AssertSame checks both.
        JitterInternals.SetPose(viaRewrite, position, orientation);

        // AssertSame does not look at the orientation or at the inertia derived from it, so they
        // are compared here, before a step can change them.
        Assert.Equal(viaSetter.Data.InverseInertiaWorld, viaRewrite.Data.InverseInertiaWorld);
        Assert.Equal(viaSetter.Orientation, viaRewrite.Orientation);
        AssertSame(viaSetter, viaRewrite, setterWorld, rewriteWorld);
    }

    [Fact]
    public void An_impulse_on_a_static_body_or_of_nothing_does_nothing_as_in_Jitter2()
    {
        // The two cases cover different refusals: a real impulse on a body that cannot move, and a
        // zero impulse, given at a point, on one that can. The false result tells a caller to
        // leave out the world's part.
        var (_, body) = Scene(MotionType.Static, swept: false, asleep: false);
        Assert.False(JitterInternals.WriteImpulse(body, new JVector(1, 0, 0), out _));
        var (_, dynamic) = Scene(MotionType.Dynamic, swept: false, asleep: false);
        Assert.False(JitterInternals.WriteImpulse(dynamic, JVector.Zero, new JVector(1, 0, 0), out _));
    }

    [Fact]
    public void The_sleep_timer_is_the_one_a_wake_up_of_an_awake_body_restarts()
    {
        var (_, woken) = Scene(MotionType.Dynamic, swept: false, asleep: false);
        var (world, reset) = Scene(MotionType.Dynamic, swept: false, asleep: false);
        // The tuple's world was discarded, so it is fetched from the body; both worlds must take
        // the same number of steps.
        World other = woken.World;
        for (int i = 0; i < 5; i++)
        {
            other.Step(0.02f, multiThread: false);
            world.Step(0.02f, multiThread: false);
        }
        // Without a running timer, the reset below would compare zero with zero and prove nothing.
        Assert.True(JitterInternals.SleepTime(reset) > 0f, "a resting body's timer runs");

        woken.SetActivationState(true);
        // SleepTime returns a reference to Jitter2's own field, so this assignment writes into the
        // body.
        JitterInternals.SleepTime(reset) = 0f;

        Assert.Equal(0f, JitterInternals.SleepTime(woken));
        AssertSame(woken, reset, other, world);
    }

    /// <summary>
    /// A box hung from a second box by a ball socket and a servo held 0.3 rad off its pose, stepped until the servo
    /// carries an impulse; with <paramref name="asleep"/> both are then put to sleep.
    /// </summary>
    private static (World World, JBody Body, AngularServo Servo, TwistServo Twist) Servoed(bool asleep)
    {
        var world = new World { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        world.Gravity = new JVector(0, -9.81f, 0);
        JBody top = world.CreateRigidBody();
        top.AddShape(new BoxShape(0.4f));
        top.Position = new JVector(0, 2, 0);
        JBody body = world.CreateRigidBody();
        body.AddShape(new BoxShape(0.3f, 0.8f, 0.3f));
        body.Position = new JVector(0, 1.4f, 0);
        var ball = world.CreateConstraint<BallSocket>(top, body);
        // The socket sits at y = 1.8, where the upper box's bottom (2 - 0.2) meets the lower box's
        // top (1.4 + 0.4). Nothing holds the pair up, so both boxes fall together while the servos
        // work between them.
        ball.Initialize(new JVector(0, 1.8f, 0));
        var servo = world.CreateConstraint<AngularServo>(top, body);
        servo.Initialize(JQuaternion.CreateRotationX(0.3f));
        servo.MaximumTorque = 50f;
        servo.Softness = 0.01f;
        servo.Bias = 0.3f;
        var twist = world.CreateConstraint<TwistServo>(top, body);
        // The second servo turns about the Y axis towards 0.2 rad, so it too starts off its target
        // and builds up an impulse.
        twist.Initialize(JVector.UnitY, (JAngle)0.2f);
        twist.MaximumTorque = 20f;
        // The steps come before the sleep, because a servo gathers its impulse while its bodies
        // are being solved.
        for (int i = 0; i < 5; i++) world.Step(0.02f, multiThread: false);
        if (asleep)
        {
            top.SetActivationState(false);
            body.SetActivationState(false);
        }
        return (world, body, servo, twist);
    }

    /// <summary>
    /// The columns are the name, asleep and the angle by which the target is turned. The angle also
    /// picks the branch further down: 3.6 is more than half a turn (3.14), 0.05 is far less.
    /// </summary>
    public static TheoryData<string, bool, float> Targets => new()
    {
        { "a small step of the target, awake", false, 0.05f },
        { "a small step of the target, asleep", true, 0.05f },
        // The error then lies in the other hemisphere: Jitter2 drops the impulse at the next step, as the setter did.
        { "a target half a turn and more away", false, 3.6f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_servo_target_written_again_matches_the_setter_but_keeps_the_warm_start(string what, bool asleep, float angle)
    {
        var (setterWorld, viaSetter, setter, setterTwist) = Servoed(asleep);
        var (rewriteWorld, viaRewrite, rewrite, rewriteTwist) = Servoed(asleep);
        // Turns the servo's first target, 0.3 rad about X, by the row's angle about Z.
        JQuaternion target = JQuaternion.CreateRotationX(0.3f) * JQuaternion.CreateRotationZ(angle);
        // These are copies taken before any write, so they still hold the old values when compared
        // below.
        JVector warm = rewrite.Data.AccumulatedImpulse;
        short hemisphere = rewrite.Data.Hemisphere;
        float twistWarm = rewriteTwist.Data.AccumulatedImpulse;
        // If the impulses were zero, keeping them and resetting them would look the same.
        Assert.True(warm.Length() > 0f && twistWarm != 0f, "the servos carry an impulse");

        setter.TargetRelativeOrientation = target;
        setterTwist.TargetAngle = (JAngle)(-0.4f);
        JitterInternals.WriteTarget(rewrite, target);
        JitterInternals.WriteTarget(rewriteTwist, -0.4f);

        // What the setter does but for the reset: the same target, the same bodies woken; the impulse and the
        // error's hemisphere as they were.
        Assert.Equal(JVector.Zero, setter.Data.AccumulatedImpulse);
        Assert.Equal(0f, setterTwist.Data.AccumulatedImpulse);
        Assert.Equal(setter.Data.TargetRelativeOrientation, rewrite.Data.TargetRelativeOrientation);
        Assert.Equal(setterTwist.Data.TargetAngle, rewriteTwist.Data.TargetAngle);
        Assert.Equal(warm, rewrite.Data.AccumulatedImpulse);
        Assert.Equal(hemisphere, rewrite.Data.Hemisphere);
        Assert.Equal(twistWarm, rewriteTwist.Data.AccumulatedImpulse);
        Assert.True(viaSetter.IsActive == viaRewrite.IsActive, what);
        // Body1 is the upper box, put to sleep along with the lower one, so a new target has to
        // wake both ends of the servo.
        Assert.True(setter.Body1.IsActive == rewrite.Body1.IsActive, what);

        // The setter with the warm start put back is the rewrite: the next steps match to the bit (and when the
        // target lies in the other hemisphere, Jitter2's own reset makes them match the plain setter's).
        setterTwist.Data.AccumulatedImpulse = twistWarm;
        if (angle < MathF.PI)
        {
            setter.Data.AccumulatedImpulse = warm;
            setter.Data.Hemisphere = hemisphere;
        }
        else
        {
            // Nothing is restored on the setter's servo here. One step lets Jitter2 drop the
            // rewrite's old impulse, after which the two must agree.
            setterWorld.Step(0.02f, multiThread: false);
            rewriteWorld.Step(0.02f, multiThread: false);
            Assert.Equal(setter.Data.AccumulatedImpulse, rewrite.Data.AccumulatedImpulse);
        }
        AssertSame(viaSetter, viaRewrite, setterWorld, rewriteWorld);
        // Checked after the steps inside AssertSame, so it shows that the impulses also grew
        // alike, not just that they began alike.
        Assert.Equal(setter.Data.AccumulatedImpulse, rewrite.Data.AccumulatedImpulse);
    }

    [Fact]
    public void A_servo_target_Jitter2_refuses_is_refused_as_by_the_setter()
    {
        var (_, _, servo, twist) = Servoed(asleep: false);
        // The quaternion has length 2 and so is no rotation. Assert.Throws wants the exact
        // exception type, so the servo's and the twist's refusals cannot stand in for each other.
        Assert.Throws<ArgumentException>(() => JitterInternals.WriteTarget(servo, new JQuaternion(0, 0, 0, 2)));
        Assert.Throws<ArgumentException>(() => JitterInternals.WriteTarget(servo, new JQuaternion(float.NaN, 0, 0, 1)));
        // 4 rad lies past half a turn. NaN has its own case because comparisons with it are false,
        // so a plain check for too small or too large would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => JitterInternals.WriteTarget(twist, 4f));
        Assert.Throws<ArgumentOutOfRangeException>(() => JitterInternals.WriteTarget(twist, float.NaN));
    }

    /// <summary>
    /// The sweep list as <c>PhysicsWorld</c> decides it between steps, against Jitter2's <c>EnableCcd</c> setter: the
    /// list and set are the setter's own, the list alone is what the sweep reads (a flagged body off it is not swept),
    /// and the passes are visible to the filter. A fast box over a thin plate lands only while on the list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sweep_list_is_the_one_EnableCcd_fills_and_the_sweep_reads(bool swept)
    {
        // Both worlds start swept whatever the parameter says, so that the unswept case tests
        // taking a body off the list.
        var (setterWorld, viaSetter) = Thin(swept: true);
        var (listWorld, viaList) = Thin(swept: true);
        Assert.Contains(viaList, JitterInternals.SweptBodies(listWorld));
        Assert.Contains(viaList, JitterInternals.SweptBodySet(listWorld));
        viaSetter.EnableCcd = swept;
        if (!swept)
        {
            // The list and the set hold the same bodies and must change together. The body's
            // EnableCcd flag stays true here, which shows that the flag alone does not get it
            // swept.
            JitterInternals.SweptBodies(listWorld).Remove(viaList);
            JitterInternals.SweptBodySet(listWorld).Remove(viaList);
        }
        Assert.Equal(JitterInternals.SweptBodies(setterWorld).Count, JitterInternals.SweptBodies(listWorld).Count);
        Assert.Equal(JitterInternals.SweptBodySet(setterWorld).Count, JitterInternals.SweptBodySet(listWorld).Count);

        bool seenSweeping = false;
        // The filter is asked during a step, so it can see a state that is gone once the step
        // ends. The |= keeps a single sighting, and with single-threaded steps the captured flag
        // needs no lock.
        listWorld.BroadPhaseFilter = new Probe(() => seenSweeping |= JitterInternals.IsSweeping(listWorld));
        for (int i = 0; i < 30; i++)
        {
            setterWorld.Step(0.02f, multiThread: false);
            listWorld.Step(0.02f, multiThread: false);
        }
        Assert.False(JitterInternals.IsSweeping(listWorld));
        Assert.Equal(swept, seenSweeping);
        // Above zero the box was stopped by the plate; below, it passed through. Both worlds must
        // agree on which.
        Assert.Equal(swept, viaSetter.Position.Y > 0f);
        Assert.Equal(swept, viaList.Position.Y > 0f);
    }

    /// <summary>A 10 cm box 1 m over a 2 cm plate, falling at 40 m/s, after one step.</summary>
    private static (World World, JBody Body) Thin(bool swept)
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        JBody plate = world.CreateRigidBody();
        plate.AddShape(new BoxShape(20, 0.02f, 20));
        plate.Position = new JVector(0, -0.01f, 0);
        plate.MotionType = MotionType.Static;
        JBody body = world.CreateRigidBody();
        body.AddShape(new BoxShape(0.1f));
        // At 40 m/s the box moves 0.8 m a step, so its centre passes through about 2, 1.2, 0.4 and
        // -0.4. Without a sweep, no step ends with the 10 cm box touching the 2 cm plate.
        body.Position = new JVector(0, 2f, 0);
        body.EnableCcd = swept;
        world.Step(0.02f, multiThread: false);
        // Set after the step, so the fast flight starts with the caller's first step, once the
        // caller has changed the sweep list.
        body.Velocity = new JVector(0, -40f, 0);
        return (world, body);
    }

    /// <summary>
    /// Lets every pair through unchanged and just reports that it was asked, so installing it does
    /// not alter the collisions being compared.
    /// </summary>
    private sealed class Probe(Action seen) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            seen();
            return true;
        }
    }
}
