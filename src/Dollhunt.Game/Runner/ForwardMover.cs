using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>A running body other than the leader: falls when it leaves a platform and, with <see cref="Moving"/>, runs on at 5 m/s.</summary>
public sealed class ForwardMover : Component
{
    /// <summary>Drives the body forward along +z at 5 m/s.</summary>
    public bool Moving;

    private RigidBody? _body;
    private Animator? _animator;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _animator = GetComponent<Animator>();
    }

    protected override void OnContactStay(Collision contact)
    {
        if (contact.GameObject.CompareTag("platform")) _animator?.SetBool("fall", false);
    }

    protected override void OnContactEnd(Collision contact)
    {
        if (!contact.GameObject.CompareTag("platform")) return;
        _animator?.SetBool("fall", true);
        _animator?.SetBool("run", false);
    }

    protected override void PhysicsTick()
    {
        if (Moving && _body != null) _body.Velocity = new Vec3(0f, _body.Velocity.Y, 5f);
    }
}
