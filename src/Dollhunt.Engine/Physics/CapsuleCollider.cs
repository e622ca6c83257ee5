using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>A capsule collider (total height in metres, caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 along x, 1 along y, 2 along z.</summary>
    public int direction = 1;
}
