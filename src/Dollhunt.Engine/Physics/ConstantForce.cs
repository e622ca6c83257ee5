using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>Applies the same force (N, world and body-relative) and torque (N·m, world) to its object's body every physics step.</summary>
public sealed class ConstantForce : Component
{
    public Vec3 Force;
    public Vec3 RelativeForce;
    public Vec3 Torque;

    private RigidBody? _body;

    protected override void OnEnabled() => _body = GetComponent<RigidBody>();

    protected override void PhysicsTick()
    {
        if (_body == null || !_body.IsSimulated) _body = GetComponent<RigidBody>();
        if (_body == null) return;
        if (Force.SqrMagnitude > 0f) _body.AddForce(Force);
        if (RelativeForce.SqrMagnitude > 0f) _body.AddRelativeForce(RelativeForce);
        if (Torque.SqrMagnitude > 0f) _body.AddTorque(Torque);
    }
}
