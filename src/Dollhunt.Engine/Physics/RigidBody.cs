using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A simulated body. Its object's transform follows the body after each physics step; moving the transform
/// by hand teleports the body at the next step. Colliders on this object and on child objects without a body
/// of their own make up its shape.
/// </summary>
/// <remarks>
/// The body exists in the physics world while the component is active and enabled (from its enable hook on).
/// Changes to the public fields (mass, kinematic and gravity flags, drags, collision mode) take effect at the
/// start of the next physics step. The centre of mass is the volume-weighted centre of the solid (non-trigger)
/// colliders; <see cref="Position"/> is the object's origin, <see cref="WorldCenterOfMass"/> the centre of mass.
/// Main thread, or the parallel tick of a component in this body's object tree (docs/engine.md, "Parallel ticks").
/// </remarks>
public sealed class RigidBody : Component
{
    /// <summary>Kilograms.</summary>
    [Range(LevelLimits.MinMass, LevelLimits.MaxMass)] public float Mass = 1f;
    /// <summary>Moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/>, its transform or its velocity; forces are ignored.</summary>
    public bool IsKinematic;
    public bool UseGravity = true;
    /// <summary>Linear velocity damping per second: each step multiplies velocity by 1 / (1 + drag·dt).</summary>
    [Range(0, LevelLimits.MaxDrag)] public float Drag;
    /// <summary>Angular velocity damping per second, as <see cref="Drag"/>.</summary>
    [Range(0, LevelLimits.MaxDrag)] public float AngularDrag = 0.05f;
    public CollisionDetectionMode CollisionDetectionMode;

    // ---- state shared with PhysicsWorld ----
    internal JBody? Native;
    internal PhysicsWorld? World;
    /// <summary>Centre of mass in the object's rotated frame, metres: com = position + rotation · ComOffset.</summary>
    internal Vec3 ComOffset;
    internal JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Joint> Joints = new();
    internal int Depth;
    /// <summary>The world's step count when this body's shapes were last made (see <see cref="PushNow"/>).</summary>
    internal long ShapesMadeAtStep;
    /// <summary>Continuous, awake, and not swept this step unless a pair needs it (<see cref="PhysicsWorld.NoteSweptPair"/>).</summary>
    internal volatile bool SweepPending;
    /// <summary>The collision group (0: none): bodies of one group never collide with each other.</summary>
    internal int Group;
    /// <summary>This body's place in the pose sync's slots (its versions live there once it has one).</summary>
    internal int SyncSlot = -1;
    internal long ChainVersion = long.MinValue;
    internal Transform? SyncedParent;
    // Values last pushed to the native body.
    internal float AppliedMass = float.NaN, AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;
    internal bool AppliedKinematic, AppliedGravity, AppliedCcd;
    // Forces accumulated for the next step (world frame).
    internal Vec3 PendingForce, PendingTorque;
    internal bool HasPendingForce;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vec3 MoveTarget;
    internal Quat RotateTarget;
    internal Vec3 PreStepVelocity, PreStepAngularVelocity;
    internal BodyGuard.State Guard;
    // The world's side of a batched tick's write, waiting for the batch to end (DeferredWrites).
    internal bool DeferredWake, DeferredRefit;
    // Written before the body exists.
    private Vec3 _velocity, _angularVelocity;

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vec3 Velocity
    {
        get => Native != null ? Native.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (Native == null || Native.MotionType == Jitter2.Dynamics.MotionType.Static) return;
            if (DeferredWrites.Current is { } deferred) deferred.SetVelocity(this, Native, value.ToJ());
            else Native.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vec3 AngularVelocity
    {
        get => Native != null ? Native.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Native == null || Native.MotionType == Jitter2.Dynamics.MotionType.Static) return;
            if (DeferredWrites.Current is { } deferred) deferred.SetAngularVelocity(this, Native, value.ToJ());
            else Native.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>World position of the body's object (its origin, not the centre of mass).</summary>
    public Vec3 Position
    {
        get
        {
            if (Native == null) return Transform.Position;
            Quat r = Native.Orientation.ToQ();
            return Native.Position.ToV() - r * ComOffset;
        }
    }

    /// <summary>World rotation of the body.</summary>
    public Quat Rotation => Native != null ? Native.Orientation.ToQ() : Transform.Rotation;

    /// <summary>World position of the centre of mass.</summary>
    public Vec3 WorldCenterOfMass => Native != null ? Native.Position.ToV() : Transform.TransformPoint(Vec3.Zero) + Transform.Rotation * ComOffset;

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsSimulated => Native != null;

    /// <summary>
    /// Force and Acceleration act evenly over the next physics step; Impulse and VelocityChange change the velocity now.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force, queued: mode is ForceMode.Force or ForceMode.Acceleration)) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                MarkForced();
                break;
            case ForceMode.Acceleration:
                PendingForce += force * Mass;
                MarkForced();
                break;
            case ForceMode.Impulse:
                ApplyImpulse(force.ToJ());
                break;
            case ForceMode.VelocityChange:
                ApplyImpulse((force * Mass).ToJ());
                break;
        }
    }

    /// <summary>Jitter2's <c>ApplyImpulse</c> outside a batch, without its broad-phase re-insertion of a swept body when that adds nothing.</summary>
    /// <remarks>
    /// For a body with continuous collision detection Jitter2 takes every shape out of the broad-phase tree and puts
    /// it back, with two overlap queries over the tree, on each push that changes the velocity: a doll presses its
    /// feet down three or four times a tick, and that cost more than all the rest of its tick. When the body was
    /// awake through the last step and its shapes are older than that step, the tree already holds every pair the
    /// next step can touch (the step re-fits the tree at its end); the one thing the next step reads of the shape
    /// before then is its swept box, where its sweep test starts, so only that is brought up to date here. The
    /// wake-up and the velocity change are Jitter2's own, so the result is the same to the bit. A body made or
    /// woken since the last step goes through Jitter2: the re-insertion finds the pairs that step needs.
    /// </remarks>
    private void PushNow(JVector impulse)
    {
        JBody nb = Native!;
        if (!KeepsTreePlaceWhenPushed)
        {
            nb.ApplyImpulse(impulse);
            return;
        }
        if (Jitter2.LinearMath.MathHelper.CloseToZero(impulse)) return;
        nb.SetActivationState(true);
        JitterInternals.AddImpulse(ref nb.Data, impulse);
        RefreshSweptBoxes();
    }

    /// <summary>
    /// A swept body awake through the last step, with shapes older than that step: after a push only its swept boxes
    /// need the new velocity (<see cref="RefreshSweptBoxes"/>), the broad-phase tree holds its pairs already. Any
    /// other body goes through Jitter2's own re-insertion. See <see cref="PushNow"/>.
    /// </summary>
    internal bool KeepsTreePlaceWhenPushed =>
        Native is { EnableCcd: true, IsActive: true } && World is { SweepStepTime: > 0f } world && world.StepCount > ShapesMadeAtStep;

    /// <summary>Brings the shapes' swept boxes up to the body's velocity over the world's last step time.</summary>
    internal void RefreshSweptBoxes()
    {
        float sweepTime = World!.SweepStepTime;
        var shapes = Native!.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(sweepTime);
    }

    /// <summary>As <see cref="AddForce"/> with the vector in the body's local frame.</summary>
    public void AddRelativeForce(Vec3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Rotation * localForce, mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force, queued: mode is ForceMode.Force or ForceMode.Acceleration)) return;
        Vec3 arm = worldPoint - Native!.Position.ToV();
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                Vec3 f = mode == ForceMode.Force ? force : force * Mass;
                PendingForce += f;
                PendingTorque += Vec3.Cross(arm, f);
                MarkForced();
                break;
            case ForceMode.Impulse:
                ApplyImpulse(force.ToJ(), worldPoint.ToJ());
                break;
            case ForceMode.VelocityChange:
                ApplyImpulse((force * Mass).ToJ(), worldPoint.ToJ());
                break;
        }
    }

    /// <summary>
    /// A world torque: Force in N·m over the next step, Impulse in N·m·s now; Acceleration (rad/s²) and VelocityChange
    /// (rad/s) ignore the inertia, as their linear forms ignore the mass.
    /// </summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(torque, queued: mode == ForceMode.Force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                MarkForced();
                break;
            case ForceMode.Acceleration:
                PendingTorque += InertiaTimes(torque);
                MarkForced();
                break;
            case ForceMode.Impulse:
                SetNativeAngularVelocity(Native!.AngularVelocity + InverseInertiaTimes(torque).ToJ());
                break;
            case ForceMode.VelocityChange:
                SetNativeAngularVelocity(Native!.AngularVelocity + torque.ToJ());
                break;
        }
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that falls off linearly to zero at <paramref name="radius"/>;
    /// <paramref name="upwardsModifier"/> lowers the apparent centre so the push lifts.
    /// </summary>
    /// <remarks>
    /// The push is along <c>centreOfMass − (explosionPosition − up·upwardsModifier)</c> with magnitude
    /// <c>force · (1 − d / radius)</c>, d being the distance from the explosion to the centre of mass. Beyond the
    /// radius nothing happens; a radius of 0 or less means no fall-off.
    /// </remarks>
    public void AddExplosionForce(float force, Vec3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Native == null) return;
        Vec3 centre = Native.Position.ToV();
        float d = Vec3.Distance(centre, explosionPosition);
        float scale = 1f;
        if (radius > 0f)
        {
            if (d >= radius) return;
            scale = 1f - d / radius;
        }
        Vec3 dir = (centre - (explosionPosition - Vec3.Up * upwardsModifier)).Normalized;
        if (dir.SqrMagnitude < 0.5f) return;
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Moves the body to a world position at the next step: a kinematic body sweeps there (pushing what is in the way), a dynamic one is placed there.</summary>
    public void MovePosition(Vec3 worldPosition)
    {
        MoveTarget = worldPosition;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to a world rotation at the next step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quat worldRotation)
    {
        RotateTarget = worldRotation.Normalized;
        HasRotateTarget = true;
    }

    /// <summary>The joints attached to this body (as its own or as the connected body) that exist in the physics world.</summary>
    public IReadOnlyList<Joint> AttachedJoints => Joints;

    protected override void OnEnabled() => Physics.AddBody(this);

    protected override void OnDisabled() => Physics.RemoveBody(this);

    internal void CaptureInitialVelocities(out Vec3 v, out Vec3 w)
    {
        v = _velocity;
        w = _angularVelocity;
    }

    /// <remarks>
    /// A body made dynamic in this tick is still kinematic in the physics world until the next step applies the flag:
    /// a force queued for that step (<paramref name="queued"/>) acts once it is dynamic; an immediate push cannot.
    /// </remarks>
    private bool CanBePushed(Vec3 v, bool queued)
    {
        if (Native == null || IsKinematic || !v.IsFinite) return false;
        return queued || Native.MotionType == Jitter2.Dynamics.MotionType.Dynamic;
    }

    private void MarkForced()
    {
        if (HasPendingForce) return;
        HasPendingForce = true;
        if (DeferredWrites.Current is { } deferred) deferred.ForceQueued(this);
        else World?.QueueForce(this);
    }

    // Writes to the native body: a batched tick leaves the world's side (waking, broad phase) for after the batch.
    private void ApplyImpulse(JVector impulse)
    {
        if (DeferredWrites.Current is { } deferred) deferred.ApplyImpulse(this, Native!, impulse);
        else PushNow(impulse);
    }

    private void ApplyImpulse(JVector impulse, JVector point)
    {
        if (DeferredWrites.Current is { } deferred) deferred.ApplyImpulse(this, Native!, impulse, point);
        else Native!.ApplyImpulse(impulse, point);
    }

    private void SetNativeAngularVelocity(JVector value)
    {
        if (DeferredWrites.Current is { } deferred) deferred.SetAngularVelocity(this, Native!, value);
        else Native!.AngularVelocity = value;
    }

    private Vec3 InverseInertiaTimes(Vec3 v)
    {
        JVector jv = v.ToJ();
        return JVector.Transform(jv, Native!.Data.InverseInertiaWorld).ToV();
    }

    private Vec3 InertiaTimes(Vec3 v)
    {
        JSymmetricMatrix.Inverse(Native!.Data.InverseInertiaWorld, out JSymmetricMatrix inertia);
        return JVector.Transform(v.ToJ(), inertia).ToV();
    }
}
