/*
 * Holds one ray hit, deriving body and transform from its collider at each read.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

public struct RaycastHit
{
    public Vec3 point;
    public Vec3 normal;
    /// <summary>Metres from the ray's origin.</summary>
    public float distance;
    public Collider collider;

    /// <summary>
    /// Needs a non-null collider: reading this on a default hit throws.
    /// </summary>
    public readonly RigidBody? rigidbody => collider.attachedRigidbody;
    public readonly Transform transform => collider.transform;
}
