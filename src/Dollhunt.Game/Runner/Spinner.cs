using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Runner;

/// <summary>Spins a prop by a fixed turn per frame at 60 fps, scaled to the frame time (the same speed at any frame rate).</summary>
public sealed class Spinner : Component
{
    /// <summary>Euler degrees turned per frame at 60 fps, about the object's own axes.</summary>
    public Vec3 Rotation;

    protected override void FrameTick() => Transform.Rotate(Rotation * FrameRate.Amount(1f, Time.FrameTime));
}
