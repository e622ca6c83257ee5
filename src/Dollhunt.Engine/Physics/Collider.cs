using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A collision shape. It belongs to the nearest <see cref="RigidBody"/> on its object or a parent; without one it is
/// static. A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) instead of pushing back.
/// Disabling the component switches the collider off.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vec3 center;
    public float friction = 0.6f;
    public float bounciness;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>();
}
