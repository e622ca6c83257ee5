using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// One contact as a component sees it: the other collider, its body and object, and where they touch.
/// The instance is reused between callbacks; copy what you need.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public RigidBody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other side relative to this one at the contact, m/s.</summary>
    public Vec3 RelativeVelocity { get; internal set; }

    /// <summary>A world contact point and the normal pointing from the other collider toward this one.</summary>
    public Vec3 Point { get; internal set; }
    public Vec3 Normal { get; internal set; }

    /// <summary>Total impulse of the contact in the last step, N·s.</summary>
    public Vec3 Impulse { get; internal set; }

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
}
