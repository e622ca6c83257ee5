using System.Runtime.CompilerServices;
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
/// <para>Deferring the broad-phase refit changes no query of the batch: the refit moves a box, not a shape, and the box
/// already holds the body where it is. A body refitted several times in one batch is refitted once, and only when its
/// swept box has left the enlarged box the tree keeps for it (the test Jitter2's own broad phase makes after a step):
/// Jitter2's setters re-insert it every time, with a tight box that the next step then leaves again. A walking doll
/// presses its feet down every tick, and its feet sweep.</para>
/// </remarks>
internal sealed class DeferredWrites
{
    [ThreadStatic] private static DeferredWrites? t_current;

    private readonly List<Joint> _joints = new();
    private readonly List<RigidBody> _forced = new();
    private readonly List<RigidBody> _touched = new();

    /// <summary>The writes of the batched tick running on this thread, or null outside batched ticks.</summary>
    public static DeferredWrites? Current => t_current;

    /// <summary>Makes this the current instance of the calling thread.</summary>
    public void Enter() => t_current = this;

    public static void Leave() => t_current = null;

    /// <summary>True when nothing waits to be applied.</summary>
    public bool IsEmpty => _joints.Count == 0 && _forced.Count == 0 && _touched.Count == 0;

    public void JointChanged(Joint joint) => _joints.Add(joint);

    public void ForceQueued(RigidBody body) => _forced.Add(body);

    /// <summary>Sets a body's velocity as Jitter2's setter does, leaving the world's side for <see cref="ApplyTo"/>.</summary>
    public void SetVelocity(RigidBody body, JBody native, JVector value)
    {
        ref RigidBodyData data = ref native.Data;
        bool changed = data.Velocity != value;
        data.Velocity = value;
        bool wake = data.MotionType == MotionType.Kinematic ? value != JVector.Zero : !MathHelper.CloseToZero(value);
        Touched(body, native, wake, changed);
    }

    /// <summary>Sets a body's angular velocity as Jitter2's setter does, leaving the world's side for <see cref="ApplyTo"/>.</summary>
    public void SetAngularVelocity(RigidBody body, JBody native, JVector value)
    {
        ref RigidBodyData data = ref native.Data;
        bool changed = data.AngularVelocity != value;
        data.AngularVelocity = value;
        bool wake = data.MotionType == MotionType.Kinematic ? value != JVector.Zero : !MathHelper.CloseToZero(value);
        Touched(body, native, wake, changed);
    }

    /// <summary>Jitter2's <c>ApplyImpulse</c> at the centre of mass.</summary>
    public void ApplyImpulse(RigidBody body, JBody native, JVector impulse)
    {
        ref RigidBodyData data = ref native.Data;
        if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse)) return;
        JVector before = data.Velocity;
        data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        Touched(body, native, wake: true, changed: before != data.Velocity);
    }

    /// <summary>Jitter2's <c>ApplyImpulse</c> at a world point.</summary>
    public void ApplyImpulse(RigidBody body, JBody native, JVector impulse, JVector point)
    {
        ref RigidBodyData data = ref native.Data;
        if (data.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(impulse)) return;
        JVector.Subtract(point, data.Position, out JVector arm);
        JVector.Cross(arm, impulse, out arm);
        JVector v = data.Velocity, w = data.AngularVelocity;
        data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        data.AngularVelocity += JVector.Transform(arm, data.InverseInertiaWorld);
        Touched(body, native, wake: true, changed: v != data.Velocity || w != data.AngularVelocity);
    }

    private void Touched(RigidBody body, JBody native, bool wake, bool changed)
    {
        if (wake && native.IsActive)
        {
            // Waking an awake body only restarts its sleep timer: the body's own field, no shared list.
            SleepTime(native) = 0f;
            wake = false;
        }
        bool refit = changed && native.EnableCcd;
        if (!wake && !refit) return;
        if (!body.DeferredWake && !body.DeferredRefit) _touched.Add(body);
        body.DeferredWake |= wake;
        body.DeferredRefit |= refit;
    }

    /// <summary>
    /// At the end of a task, on its thread: drops the refits of bodies whose swept box (with their final velocity) is
    /// still inside the tree's enlarged box. Reads the tree only, so tasks may do this at once.
    /// </summary>
    public void Settle(Jitter2.World world)
    {
        if (_touched.Count == 0) return;
        float dt = BroadphaseStepDt(world);
        int w = 0;
        for (int i = 0; i < _touched.Count; i++)
        {
            RigidBody body = _touched[i];
            if (body.DeferredRefit && body.Native is { } native && Inside(world.DynamicTree, native, dt)) body.DeferredRefit = false;
            if (body.DeferredWake || body.DeferredRefit) _touched[w++] = body;
        }
        _touched.RemoveRange(w, _touched.Count - w);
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
                if (body.DeferredRefit) Refit(world.Native, native);
                if (body.DeferredWake) native.SetActivationState(true);
            }
            body.DeferredWake = body.DeferredRefit = false;
        }
        _joints.Clear();
        _forced.Clear();
        _touched.Clear();
    }

    /// <summary>Re-inserts those of a body's shapes whose swept box left their enlarged box in the tree.</summary>
    private static void Refit(Jitter2.World world, JBody native)
    {
        float dt = BroadphaseStepDt(world);
        Jitter2.Collision.DynamicTree tree = world.DynamicTree;
        foreach (Jitter2.Collision.Shapes.RigidBodyShape shape in native.Shapes)
        {
            if (!Inside(tree, shape, dt)) tree.Update(shape, dt);
        }
    }

    private static bool Inside(Jitter2.Collision.DynamicTree tree, JBody native, float dt)
    {
        foreach (Jitter2.Collision.Shapes.RigidBodyShape shape in native.Shapes)
        {
            if (!Inside(tree, shape, dt)) return false;
        }
        return true;
    }

    /// <summary>Sweeps the shape's box by its body's velocity (the shape's own field) and tests it against the tree's box.</summary>
    private static bool Inside(Jitter2.Collision.DynamicTree tree, Jitter2.Collision.Shapes.RigidBodyShape shape, float dt)
    {
        shape.UpdateWorldBoundingBox(dt);
        return tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(JBody body);

    /// <summary>The step time Jitter2's velocity setters sweep a body's box by (the last step's).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    private static extern float BroadphaseStepDt(Jitter2.World world);
}
