using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>A sphere collider (radius in metres).</summary>
public sealed class SphereCollider : Collider
{
    [Positive, Range(0, LevelLimits.WorldBound)] public float Radius = 0.5f;
}
