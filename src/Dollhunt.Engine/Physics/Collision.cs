using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// One contact as a component sees it: the other collider, its body and object, and where they touch.
/// The instance is reused between callbacks; copy what you need.
/// </summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public RigidBody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>Velocity of the other side relative to this one at the contact, m/s.</summary>
    public Vec3 relativeVelocity { get; internal set; }

    /// <summary>A world contact point and the normal pointing from the other collider toward this one.</summary>
    public Vec3 point { get; internal set; }
    public Vec3 normal { get; internal set; }

    /// <summary>Total impulse of the contact in the last step, N·s.</summary>
    public Vec3 impulse { get; internal set; }

    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
}
