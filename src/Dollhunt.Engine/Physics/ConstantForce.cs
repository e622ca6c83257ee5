using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>Applies the same force (N, world and body-relative) and torque to its object's body every physics step.</summary>
public sealed class ConstantForce : Component
{
    public Vec3 force;
    public Vec3 relativeForce;
    public Vec3 torque;
}
