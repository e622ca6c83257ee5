using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Props;

/// <summary>Turns its object about its own y axis (pickups and bonuses on show).</summary>
public sealed class BonusRotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void FrameTick() => transform.Rotate(new Vec3(0f, speed * Time.frameTime, 0f));
}
