using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>Joins this object's body to <see cref="connectedBody"/>, or to the world when that is null.</summary>
public abstract class Joint : Component
{
    public RigidBody? connectedBody;

    /// <summary>The pivot in this body's local space.</summary>
    public Vec3 anchor;

    /// <summary>Bodies joined by this joint collide with each other only when true.</summary>
    public bool enableCollision;
}
