using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>A box collider (full sizes in metres, local axes).</summary>
public sealed class BoxCollider : Collider
{
    [Positive, Range(0, LevelLimits.WorldBound)] public Vec3 Size = Vec3.One;
}
