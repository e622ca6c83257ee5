using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>A capsule collider (total height in metres, caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    [Positive, Range(0, LevelLimits.WorldBound)] public float Radius = 0.5f;
    [Positive, Range(0, LevelLimits.WorldBound)] public float Height = 2f;
    /// <summary>0 along x, 1 along y, 2 along z.</summary>
    [Range(0, 2)] public int Direction = 1;
}
