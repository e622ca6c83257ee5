/*
 * Holds one ray hit as plain values; body and transform come from its collider.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

public struct RaycastHit
{
    public Vec3 Point;
    public Vec3 Normal;
    /// <summary>Metres from the ray's origin.</summary>
    public float Distance;
    public Collider Collider;

    /// <summary>
    /// Looked up on each access, so a default hit, whose Collider is null, throws.
    /// </summary>
    public readonly RigidBody? Rigidbody => Collider.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}
