using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Everything the engine takes from Jitter2 beyond its public surface, in one place: the private members it reaches
/// and the setters it writes again without their world-side work. Each is called by <c>JitterInternalsTests</c>,
/// which holds it to what Jitter2's own member does; a Jitter2 upgrade (the pin in Directory.Packages.props) must
/// pass those tests before anything else is trusted.
/// </summary>
/// <remarks>
/// Why they exist: batched ticks may not touch the world's shared lists and tree (<see cref="DeferredWrites"/>), and
/// a swept body pushed every tick would be re-inserted in the broad-phase tree at every push
/// (<see cref="RigidBody"/>, <c>PushNow</c>). Besides these, <see cref="SolverPrecompiler"/> finds Jitter2's methods
/// by their optimisation flag, not by name, so a renamed method costs only a late compile.
/// </remarks>
internal static class JitterInternals
{
    /// <summary>Jitter2's private refit of a body's shapes in the broad phase, as its velocity setters call it.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateBroadphase")]
    public static extern void UpdateBroadphase(JBody body);

    /// <summary>Jitter2's list of the bodies its continuous detection sweeps, in the order they were added.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    public static extern ref List<JBody> SweptBodies(Jitter2.World world);

    /// <summary>The set beside <see cref="SweptBodies"/>, which Jitter2 keeps in step with the list.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    public static extern ref HashSet<JBody> SweptBodySet(Jitter2.World world);

    /// <summary>True while Jitter2 runs its continuous detection passes (its broad-phase filter is asked again then).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    public static extern bool IsSweeping(Jitter2.World world);

    /// <summary>
    /// Jitter2's private follow-up of a pose write (world inertia, the contact cache, the refit in the broad-phase
    /// tree, the wake-up), as its position and orientation setters each call it.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Move")]
    private static extern void Move(JBody body);

    /// <summary>
    /// Jitter2's position setter then its orientation setter, with the follow-up once: each setter refits the body in
    /// the broad-phase tree, and the first refit, at the new position with the old turn, is undone by the second.
    /// </summary>
    public static void SetPose(JBody body, JVector position, JQuaternion orientation)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
        Move(body);
    }

    /// <summary>Jitter2's private sleep timer of a body: the seconds it has been slow enough to fall asleep.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    public static extern ref float SleepTime(JBody body);

    /// <summary>
    /// The body's side of Jitter2's velocity and angular velocity setters: the field is written, and the result says
    /// whether it changed and whether the setter would wake the body. The world's side (the refit of a swept body,
    /// the wake-up) is the caller's.
    /// </summary>
    public static (bool Changed, bool Wake) WriteVelocity(JBody native, ref JVector field, JVector value)
    {
        bool changed = field != value;
        field = value;
        bool wake = native.Data.MotionType == MotionType.Kinematic ? value != JVector.Zero : !MathHelper.CloseToZero(value);
        return (changed, wake);
    }

    /// <summary>The body's side of Jitter2's <c>ApplyImpulse</c> at the centre of mass; false where it does nothing.</summary>
    public static bool WriteImpulse(JBody native, JVector impulse, out bool changed)
    {
        ref RigidBodyData data = ref native.Data;
        changed = false;
        if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse)) return false;
        JVector before = data.Velocity;
        AddImpulse(ref data, impulse);
        changed = before != data.Velocity;
        return true;
    }

    /// <summary>The body's side of Jitter2's <c>ApplyImpulse</c> at a world point; false where it does nothing.</summary>
    public static bool WriteImpulse(JBody native, JVector impulse, JVector point, out bool changed)
    {
        ref RigidBodyData data = ref native.Data;
        changed = false;
        if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse)) return false;
        JVector.Subtract(point, data.Position, out JVector arm);
        JVector.Cross(arm, impulse, out arm);
        JVector v = data.Velocity, w = data.AngularVelocity;
        data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        data.AngularVelocity += JVector.Transform(arm, data.InverseInertiaWorld);
        changed = v != data.Velocity || w != data.AngularVelocity;
        return true;
    }

    /// <summary>
    /// Jitter2's <c>AngularServo.TargetRelativeOrientation</c> setter but for its reset of the servo's accumulated
    /// impulse: a walk cycle writes new leg targets every tick, and with the reset the leg that carries the doll
    /// started every step's solve from no torque at all. The setter also forgets the hemisphere of the last error;
    /// it is kept, so a target on the far side of the bodies' rotation still drops the impulse at the next step
    /// (Jitter2 drops it whenever the hemisphere changes), where the setter's zero impulse would have ended up.
    /// </summary>
    public static void WriteTarget(AngularServo servo, JQuaternion target)
    {
        float lengthSquared = target.LengthSquared();
        if (!float.IsFinite(lengthSquared) || MathF.Abs(lengthSquared - 1f) > 0.001f)
        {
            servo.TargetRelativeOrientation = target; // Jitter2 refuses it
            return;
        }
        servo.Data.TargetRelativeOrientation = target;
        WakeBodies(servo);
    }

    /// <summary>Jitter2's <c>TwistServo.TargetAngle</c> setter but for its reset of the accumulated impulse (as above).</summary>
    public static void WriteTarget(TwistServo servo, float angle)
    {
        if (!(angle >= -MathF.PI && angle <= MathF.PI))
        {
            servo.TargetAngle = (JAngle)angle; // Jitter2 refuses it
            return;
        }
        servo.Data.TargetAngle = angle;
        WakeBodies(servo);
    }

    /// <summary>The servo setters' wake-up: each dynamic body of the two that sleeps.</summary>
    private static void WakeBodies(Constraint servo)
    {
        if (servo.Body1.MotionType == MotionType.Dynamic && !servo.Body1.IsActive) servo.Body1.SetActivationState(true);
        if (servo.Body2.MotionType == MotionType.Dynamic && !servo.Body2.IsActive) servo.Body2.SetActivationState(true);
    }

    /// <summary>The velocity change of an impulse at the centre of mass, as Jitter2 computes it.</summary>
    public static void AddImpulse(ref RigidBodyData data, JVector impulse) =>
        data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
}
