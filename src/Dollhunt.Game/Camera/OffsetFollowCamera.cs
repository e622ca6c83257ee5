using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Camera;

/// <summary>
/// A follow camera: keeps its object at the offset from <see cref="target"/> that it had at start, gliding there on
/// every physics tick by <see cref="cameraSpeed"/> × step time of the remaining gap. It never turns: the level data
/// aims it.
/// </summary>
public sealed class OffsetFollowCamera : Component
{
    public GameObject? target;
    /// <summary>Own position minus the target's, taken at start.</summary>
    public Vec3 offset;
    /// <summary>Blend rate per second; 0 never moves, one step's worth of 1 or more snaps.</summary>
    public int cameraSpeed;

    protected override void OnStart()
    {
        if (target != null) offset = transform.position - target.transform.position;
    }

    protected override void PhysicsTick()
    {
        if (target == null) return;
        Vec3 goal = target.transform.position + offset;
        float t = System.Math.Clamp(Time.physicsStepTime * cameraSpeed, 0f, 1f);
        Vec3 p = transform.position;
        transform.position = p + (goal - p) * t;
    }
}
