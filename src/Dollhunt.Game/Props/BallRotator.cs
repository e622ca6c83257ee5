using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Props;

/// <summary>Spins its object about its own y axis (decorative balls and wheels).</summary>
public sealed class BallRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float RotationSpeed;

    protected override void FrameTick() => Transform.Rotate(new Vec3(0f, RotationSpeed * Time.FrameTime, 0f));
}
