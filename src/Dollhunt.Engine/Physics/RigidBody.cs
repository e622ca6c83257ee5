using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A simulated body. Its object's transform follows the body after each physics step; moving the transform
/// by hand teleports the body at the next step. Colliders on this object and on child objects without a body
/// of their own make up its shape.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Kilograms.</summary>
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear velocity damping per second.</summary>
    public float drag;
    /// <summary>Angular velocity damping per second.</summary>
    public float angularDrag = 0.05f;
    public CollisionDetectionMode collisionDetectionMode;

    /// <summary>World velocity, m/s.</summary>
    public Vec3 velocity { get => throw Todo(); set => throw Todo(); }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vec3 angularVelocity { get => throw Todo(); set => throw Todo(); }

    public Vec3 position => throw Todo();
    public Quat rotation => throw Todo();

    /// <summary>World position of the centre of mass.</summary>
    public Vec3 worldCenterOfMass => throw Todo();

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force) => throw Todo();
    public void AddRelativeForce(Vec3 localForce, ForceMode mode = ForceMode.Force) => throw Todo();
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force) => throw Todo();
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force) => throw Todo();

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that falls off linearly to zero at <paramref name="radius"/>;
    /// <paramref name="upwardsModifier"/> lowers the apparent centre so the push lifts.
    /// </summary>
    public void AddExplosionForce(float force, Vec3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) => throw Todo();

    /// <summary>Moves the body to a world position at the next step (kinematic bodies sweep there).</summary>
    public void MovePosition(Vec3 worldPosition) => throw Todo();
    public void MoveRotation(Quat worldRotation) => throw Todo();

    private static NotImplementedException Todo() => new("rigid bodies are not wired to the physics engine yet");
}
