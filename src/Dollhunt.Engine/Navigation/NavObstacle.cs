using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

/// <summary>
/// Marks its object as an obstacle for navigation. Colliders of the object and its children become obstacles
/// even when they carry a rigid body or sit on a walkable layer; an object without colliders blocks the box
/// <see cref="Center"/>/<see cref="Size"/> in its own local space.
/// </summary>
/// <remarks>
/// The bake is not carved live: enabling or disabling this component invalidates the level's bake, and agents
/// replan on the next rebake. Moving the object does not; call <see cref="NavigationSurface.Invalidate"/> after a move.
/// </remarks>
public sealed class NavObstacle : Component
{
    /// <summary>Centre of the obstacle box in local space (used only when the object tree has no collider).</summary>
    [Range(-LevelLimits.WorldBound, LevelLimits.WorldBound)] public Vec3 Center;

    /// <summary>Full sizes of the obstacle box in local space, metres.</summary>
    [NonNegative, Range(0, LevelLimits.WorldBound)] public Vec3 Size = Vec3.One;

    protected override void OnEnabled() => NavigationSurface.Find(Scene)?.Invalidate();

    protected override void OnDisabled() => NavigationSurface.Find(Scene)?.Invalidate();
}
