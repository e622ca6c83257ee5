using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>Applies the same force (N, world and body-relative) and torque (N·m, world) to its object's body every physics step.</summary>
public sealed class ConstantForce : Component
{
    public Vec3 force;
    public Vec3 relativeForce;
    public Vec3 torque;

    private RigidBody? _body;

    protected override void OnEnabled() => _body = GetComponent<RigidBody>();

    protected override void PhysicsTick()
    {
        if (_body == null || !_body.IsSimulated) _body = GetComponent<RigidBody>();
        if (_body == null) return;
        if (force.sqrMagnitude > 0f) _body.AddForce(force);
        if (relativeForce.sqrMagnitude > 0f) _body.AddRelativeForce(relativeForce);
        if (torque.sqrMagnitude > 0f) _body.AddTorque(torque);
    }
}
