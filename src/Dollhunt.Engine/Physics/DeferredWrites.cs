using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// What batched ticks ask of the shared physics world, kept in the order they asked and handed over on the main
/// thread after the batch: changed joints, queued forces, and the world's side of writes to a body (waking it, and
/// refitting the broad-phase box of a body with continuous detection).
/// </summary>
/// <remarks>
/// <para>A batched tick runs with one of these as <see cref="Current"/> on its thread. The writes to the body itself
/// (its velocity, an impulse) happen at once, so the tick reads back what it wrote; only what Jitter2 would have done
/// to its shared lists and tree waits. Each task of a batch has its own instance and runs its components in order,
/// and the instances are applied in task order, so the world receives exactly what one thread running the same
/// components in the same order through the same instance would give it.</para>
/// <para>A swept body awake through the last step gets only its swept boxes brought up to date, at once and on the
/// tick's thread, as a push outside a batch does (<see cref="RigidBody"/>, <c>PushNow</c>): Jitter2's setters would
/// re-insert it in the broad-phase tree at every push, and a walking doll presses its swept feet down every tick. Any
/// other swept body is re-inserted by Jitter2 after the batch, once however often it was pushed. Deferring that changes
/// no query of the batch: a re-insertion moves a box in the tree, not a shape, and the box already holds the body.</para>
/// </remarks>
internal sealed class DeferredWrites
{
    [ThreadStatic] private static DeferredWrites? _threadCurrent;

    private readonly List<Joint> _joints = new();
    private readonly List<RigidBody> _forced = new();
    private readonly List<RigidBody> _touched = new();

    /// <summary>The writes of the batched tick running on this thread, or null outside batched ticks.</summary>
    public static DeferredWrites? Current => _threadCurrent;

    /// <summary>Makes this the current instance of the calling thread.</summary>
    public void Enter() => _threadCurrent = this;

    public static void Leave() => _threadCurrent = null;

    public void JointChanged(Joint joint) => _joints.Add(joint);

    public void ForceQueued(RigidBody body) => _forced.Add(body);

    /// <summary>Sets a body's velocity as Jitter2's setter does, leaving the world's side for <see cref="ApplyTo"/>.</summary>
    public void SetVelocity(RigidBody body, JBody native, JVector value) => Set(body, native, ref native.Data.Velocity, value);

    /// <summary>Sets a body's angular velocity as Jitter2's setter does, leaving the world's side for <see cref="ApplyTo"/>.</summary>
    public void SetAngularVelocity(RigidBody body, JBody native, JVector value) => Set(body, native, ref native.Data.AngularVelocity, value);

    private void Set(RigidBody body, JBody native, ref JVector field, JVector value)
    {
        var (changed, wake) = JitterInternals.WriteVelocity(native, ref field, value);
        Touched(body, native, wake, changed);
    }

    /// <summary>Jitter2's <c>ApplyImpulse</c> at the centre of mass.</summary>
    public void ApplyImpulse(RigidBody body, JBody native, JVector impulse)
    {
        if (JitterInternals.WriteImpulse(native, impulse, out bool changed)) Touched(body, native, wake: true, changed);
    }

    /// <summary>Jitter2's <c>ApplyImpulse</c> at a world point.</summary>
    public void ApplyImpulse(RigidBody body, JBody native, JVector impulse, JVector point)
    {
        if (JitterInternals.WriteImpulse(native, impulse, point, out bool changed)) Touched(body, native, wake: true, changed);
    }

    private void Touched(RigidBody body, JBody native, bool wake, bool changed)
    {
        if (wake && native.IsActive)
        {
            // Waking an awake body only restarts its sleep timer: the body's own field, no shared list.
            JitterInternals.SleepTime(native) = 0f;
            wake = false;
        }
        bool refit = changed && native.EnableCcd;
        if (refit && body.KeepsTreePlaceWhenPushed)
        {
            // As a push outside a batch: the body's own swept boxes, on this thread; the tree holds its pairs already.
            body.RefreshSweptBoxes();
            refit = false;
        }
        if (!wake && !refit) return;
        if (!body.DeferredWake && !body.DeferredRefit) _touched.Add(body);
        body.DeferredWake |= wake;
        body.DeferredRefit |= refit;
    }

    /// <summary>Hands everything over to <paramref name="world"/> in the order it was asked for, and empties this.</summary>
    public void ApplyTo(PhysicsWorld world)
    {
        for (int i = 0; i < _joints.Count; i++) world.QueueJointUpdate(_joints[i]);
        for (int i = 0; i < _forced.Count; i++) world.QueueForce(_forced[i]);
        for (int i = 0; i < _touched.Count; i++)
        {
            RigidBody body = _touched[i];
            JBody? native = body.Native;
            if (native != null && native.MotionType != MotionType.Static)
            {
                // The order of Jitter2's setters: the box first, then the wake-up.
                if (body.DeferredRefit) JitterInternals.UpdateBroadphase(native);
                if (body.DeferredWake) native.SetActivationState(true);
            }
            body.DeferredWake = body.DeferredRefit = false;
        }
        _joints.Clear();
        _forced.Clear();
        _touched.Clear();
    }
}
