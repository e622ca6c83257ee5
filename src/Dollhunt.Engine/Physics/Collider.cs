using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A collision shape. It belongs to the nearest <see cref="RigidBody"/> on its object or a parent; without one it is
/// static. A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) instead of pushing back.
/// Disabling the component switches the collider off.
/// </summary>
/// <remarks>
/// The shape's sizes, centre, the object's scale and (for a child of a body) its pose relative to the body are read
/// when the collider is switched on; switch it off and on again to apply a change. Jitter2 keeps friction and
/// bounciness per body: a body takes them from its first solid collider, and a contact uses the larger value of
/// the two sides.
/// </remarks>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Offset of the shape in the object's local space.</summary>
    [Range(-LevelLimits.WorldBound, LevelLimits.WorldBound)] public Vec3 Center;
    [NonNegative] public float Friction = 0.6f;
    [Range(0, 1)] public float Bounciness;

    internal int Id;
    internal RigidBody? Owner;
    internal JBody? Native;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool Registered;
    internal long ChainVersion = long.MinValue;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidbody => Registered ? Owner : FindBody(this);

    protected override void OnEnabled() => Physics.AddCollider(this);

    protected override void OnDisabled() => Physics.RemoveCollider(this);

    /// <summary>The nearest simulated body on this object or a parent.</summary>
    internal static RigidBody? FindBody(Component c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody rb && rb.Native != null) return rb;
            }
        }
        return null;
    }
}
