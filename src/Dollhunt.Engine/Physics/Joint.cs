using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Jitter2.Dynamics.Constraints;

namespace Dollhunt.Engine.Physics;

/// <summary>Joins this object's body to <see cref="ConnectedBody"/>, or to the world when that is null.</summary>
/// <remarks>
/// The constraint is made at the start of the first physics step after the component becomes active and both
/// bodies exist, from the bodies' poses at that moment; so <see cref="ConnectedBody"/> may be set right after
/// <c>AddComponent</c>. Changing <see cref="ConnectedBody"/> later re-makes the joint at the next step. The joint
/// goes away when the component is disabled, destroyed or its object deactivated, when either body leaves the
/// world, or at once with <see cref="Break"/>.
/// </remarks>
public abstract class Joint : Component
{
    public RigidBody? ConnectedBody;

    /// <summary>The pivot in this body's local space.</summary>
    [Range(-LevelLimits.WorldBound, LevelLimits.WorldBound)] public Vec3 Anchor;

    /// <summary>Bodies joined by this joint collide with each other only when true.</summary>
    public bool EnableCollision;

    internal readonly List<Constraint> Constraints = new();
    internal RigidBody? Body;
    internal RigidBody? CreatedWith;
    internal bool Pending;
    internal bool IgnoringCollision;
    internal (ulong, ulong) IgnoredPair;

    /// <summary>True while the joint's constraints exist in the physics world.</summary>
    public bool IsConnected => Body != null;

    /// <summary>Removes the joint's constraints now and destroys the component at the end of the frame.</summary>
    public void Break()
    {
        Physics.DestroyJoint(this, requeue: false);
        Scene.Destroy(this);
    }

    protected override void OnEnabled() => Physics.QueueJoint(this);

    protected override void OnDisabled() => Physics.DestroyJoint(this, requeue: false);

    /// <summary>Adds this joint's constraints between <paramref name="body1"/> (connected side) and <paramref name="body2"/> (this body).</summary>
    internal abstract void Build(PhysicsWorld world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2, RigidBody self);

    /// <summary>Pushes changed drive values to the constraints; called at the start of a step.</summary>
    internal virtual void ApplyChanges(PhysicsWorld world) { }

    /// <summary>
    /// <see cref="ApplyChanges"/> when it would write this joint's own constraints and nothing of the world's (no body
    /// woken, no constraint made): then it runs, on any thread, and the answer is true. Otherwise nothing is changed and
    /// the answer is false, for <see cref="ApplyChanges"/> on the main thread.
    /// </summary>
    internal virtual bool ApplyChangesQuietly(PhysicsWorld world) => false;

    /// <summary>Fetches what <see cref="ApplyChanges"/> will read (<see cref="CacheHints"/>): the constraint objects, or with <paramref name="deep"/> their data.</summary>
    internal virtual void FetchConstraints(bool deep) { }

    /// <summary>The constraints were removed from the world; drop references to them.</summary>
    internal virtual void OnConstraintsRemoved() { }
}
