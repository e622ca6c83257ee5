using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Props;

/// <summary>Spins its object about its own y axis (decorative balls and wheels).</summary>
public sealed class BallRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;

    protected override void FrameTick() => transform.Rotate(new Vec3(0f, rotationSpeed * Time.frameTime, 0f));
}
