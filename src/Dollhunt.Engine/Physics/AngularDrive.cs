using Dollhunt.Engine.Levels;
namespace Dollhunt.Engine.Physics;

/// <summary>
/// A joint's angular drive: a position spring (N·m/rad), a damper (N·m·s/rad) and a maximum torque
/// (+infinity is unlimited, 0 does nothing).
/// </summary>
public struct AngularDrive
{
    [NonNegative] public float PositionSpring;
    [NonNegative] public float PositionDamper;
    [NonNegative, AllowInfinity] public float MaximumForce;

    public AngularDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    public override readonly string ToString() => FormattableString.Invariant($"(spring {PositionSpring}, damper {PositionDamper}, max {MaximumForce})");
}
