using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Props;

/// <summary>Turns its object about its own y axis (pickups and bonuses on show).</summary>
public sealed class BonusRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed;

    protected override void FrameTick() => Transform.Rotate(new Vec3(0f, Speed * Time.FrameTime, 0f));
}
