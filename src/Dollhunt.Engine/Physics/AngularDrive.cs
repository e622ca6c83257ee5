using Dollhunt.Engine.Levels;
namespace Dollhunt.Engine.Physics;

/// <summary>
/// A joint's angular drive: a position spring (N·m/rad), a damper (N·m·s/rad) and a maximum torque
/// (+infinity is unlimited, 0 does nothing).
/// </summary>
public struct AngularDrive
{
    [NonNegative] public float positionSpring;
    [NonNegative] public float positionDamper;
    [NonNegative, AllowInfinity] public float maximumForce;

    public AngularDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        this.positionSpring = positionSpring;
        this.positionDamper = positionDamper;
        this.maximumForce = maximumForce;
    }

    public override readonly string ToString() => FormattableString.Invariant($"(spring {positionSpring}, damper {positionDamper}, max {maximumForce})");
}
