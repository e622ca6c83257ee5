using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Props;

/// <summary>
/// The pose of every rigid body of a ragdoll relative to the ragdoll's own object, taken once, and the reset that
/// puts the ragdoll back in that pose at a point: the whole doll stands there again, still, with no spin.
/// </summary>
/// <remarks>
/// Taken when the out-of-bounds volumes are created, at level load, while the dolls still stand in their template
/// pose (they are shown only when the game starts). Moving one object and leaving the parts where physics left them
/// would bring a fallen doll back tangled and spinning; putting each part where it rests keeps every joint at rest.
/// </remarks>
public sealed class DollRestPose
{
    private readonly Transform _doll;
    private readonly RigidBody[] _bodies;
    private readonly Vec3[] _positions;
    private readonly Quat[] _rotations;

    public DollRestPose(GameObject doll)
    {
        _doll = doll.Transform;
        _bodies = doll.GetComponentsInChildren<RigidBody>(includeInactive: true);
        _positions = new Vec3[_bodies.Length];
        _rotations = new Quat[_bodies.Length];
        Quat toLocal = Quat.Inverse(_doll.Rotation);
        for (int i = 0; i < _bodies.Length; i++)
        {
            Transform part = _bodies[i].Transform;
            _positions[i] = toLocal * (part.Position - _doll.Position);
            _rotations[i] = toLocal * part.Rotation;
        }
    }

    /// <summary>The ragdoll's object.</summary>
    public GameObject Doll => _doll.GameObject;

    /// <summary>Its rigid bodies, in hierarchy order.</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Physics step of the last reset, so that several parts entering in one step reset the doll once.</summary>
    internal long LastResetStep = -1;

    /// <summary>True when <paramref name="body"/> is one of this ragdoll's bodies.</summary>
    public bool Contains(RigidBody body) => Array.IndexOf(_bodies, body) >= 0;

    /// <summary>
    /// Moves the ragdoll's object to <paramref name="point"/> (its rotation kept) and every part to its rest pose
    /// there, with zero velocity and zero angular velocity.
    /// </summary>
    public void PutBack(Vec3 point)
    {
        _doll.Position = point;
        Quat facing = _doll.Rotation;
        for (int i = 0; i < _bodies.Length; i++)
        {
            RigidBody body = _bodies[i];
            body.Transform.SetPositionAndRotation(point + facing * _positions[i], facing * _rotations[i]);
            body.Velocity = Vec3.Zero;
            body.AngularVelocity = Vec3.Zero;
        }
    }
}
