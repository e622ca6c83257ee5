using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Keeps non-finite numbers out of the solver. Checked right before and right after each solver step: a body whose
/// pose or velocity is not finite is put back at its last finite pose, at rest; if that happens to it again, or it
/// never had a finite pose, or it has left the world bound (<see cref="LevelLimits.WorldBound"/>), it is removed
/// from the physics. Each body is reported once, by its object path, on the debug log.
/// </summary>
/// <remarks>
/// A removed body stays out of the world until its component or object is switched off and on again (a pooled
/// projectile comes back fresh). One NaN would otherwise spread through every joint and contact it touches, and
/// the step after writes it into the transforms the game reads.
/// </remarks>
internal sealed class BodyGuard
{
    /// <summary>What the guard keeps of one body: its pose when it joined (the pose sync keeps the later ones).</summary>
    internal struct State
    {
        public JVector Position;
        public JQuaternion Orientation;
        public bool HasGoodPose;
        public bool PutBack;
        public bool Reported;
    }

    private const float FarSquared = LevelLimits.WorldBound * LevelLimits.WorldBound;
    private readonly PhysicsWorld _world;
    private readonly List<RigidBody> _removals = new();

    public BodyGuard(PhysicsWorld world) => _world = world;

    /// <summary>Bodies reported so far in this world.</summary>
    public int Reports { get; private set; }

    /// <summary>Bodies removed so far in this world.</summary>
    public int Removals { get; private set; }

    /// <summary>A body that joins the world starts from its object's pose.</summary>
    public static void Start(RigidBody rb, JBody nb)
    {
        rb.Guard.HasGoodPose = IsFinite(nb.Position) && IsFinite(nb.Orientation);
        rb.Guard.Position = nb.Position;
        rb.Guard.Orientation = nb.Orientation;
        rb.Guard.PutBack = false;
    }

    /// <summary>True while a body's pose and velocities are finite and it is within the world bound.</summary>
    public static bool IsSound(in RigidBodyData d) =>
        IsFinite(d.Position) && IsFinite(d.Orientation) && IsFinite(d.Velocity) && IsFinite(d.AngularVelocity)
        && d.Position.LengthSquared() <= FarSquared;

    /// <summary>
    /// A body found unsound (<see cref="IsSound"/>) right before or after a solver step: put back at its last finite
    /// pose, at rest (true), or, the second time, with no finite pose to go back to or out of the world bound, kept
    /// for <see cref="RemoveRefused"/> (false). The pose sync keeps the last finite pose.
    /// </summary>
    public bool PutBack(RigidBody rb, JBody nb, JVector goodPosition, JQuaternion goodOrientation, bool hasGoodPose)
    {
        bool finite = IsFinite(nb.Position) && IsFinite(nb.Orientation) && IsFinite(nb.Velocity) && IsFinite(nb.AngularVelocity);
        if (finite || rb.Guard.PutBack || !hasGoodPose)
        {
            Report(rb, finite
                ? $"left the world bound ({LevelLimits.WorldBound:0} m from the origin): removed from the physics"
                : "non-finite pose or velocity again: removed from the physics");
            if (!_removals.Contains(rb)) _removals.Add(rb);
            return false;
        }
        Report(rb, "non-finite pose or velocity: put back at its last finite pose, at rest (removed if it happens again)");
        rb.Guard.PutBack = true;
        nb.Position = goodPosition;
        nb.Orientation = goodOrientation;
        nb.Velocity = JVector.Zero;
        nb.AngularVelocity = JVector.Zero;
        return true;
    }

    /// <summary>Removes from the physics the bodies <see cref="PutBack"/> gave up on, in the order it met them.</summary>
    public void RemoveRefused()
    {
        if (_removals.Count == 0) return;
        foreach (RigidBody rb in _removals)
        {
            _world.RemoveBody(rb);
            Removals++;
        }
        _removals.Clear();
    }

    private void Report(RigidBody rb, string what)
    {
        if (rb.Guard.Reported) return;
        rb.Guard.Reported = true;
        Reports++;
        _world.Scene.Host.Log.Warn($"physics: /{rb.Transform.GetPath()}: {what}");
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
