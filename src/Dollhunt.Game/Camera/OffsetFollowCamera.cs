using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Camera;

/// <summary>
/// A follow camera: keeps its object at the offset from <see cref="Target"/> that it had at start, gliding there on
/// every physics tick by <see cref="CameraSpeed"/> × step time of the remaining gap. It never turns: the level data
/// aims it.
/// </summary>
public sealed class OffsetFollowCamera : Component
{
    public GameObject? Target;
    /// <summary>Own position minus the target's, taken at start.</summary>
    public Vec3 Offset;
    /// <summary>Blend rate per second; 0 never moves, one step's worth of 1 or more snaps.</summary>
    public int CameraSpeed;

    protected override void OnStart()
    {
        if (Target != null) Offset = Transform.Position - Target.Transform.Position;
    }

    protected override void PhysicsTick()
    {
        if (Target == null) return;
        Vec3 goal = Target.Transform.Position + Offset;
        float t = System.Math.Clamp(Time.PhysicsStepTime * CameraSpeed, 0f, 1f);
        Vec3 p = Transform.Position;
        Transform.Position = p + (goal - p) * t;
    }
}
