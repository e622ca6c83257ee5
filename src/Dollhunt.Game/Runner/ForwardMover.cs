using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>A running body other than the leader: falls when it leaves a platform and, with <see cref="moving"/>, runs on at 5 m/s.</summary>
public sealed class ForwardMover : Component
{
    /// <summary>Drives the body forward along +z at 5 m/s.</summary>
    public bool moving;

    private RigidBody? _body;
    private Animator? _animator;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _animator = GetComponent<Animator>();
    }

    protected override void OnContactStay(Collision contact)
    {
        if (contact.gameObject.CompareTag("platform")) _animator?.SetBool("fall", false);
    }

    protected override void OnContactEnd(Collision contact)
    {
        if (!contact.gameObject.CompareTag("platform")) return;
        _animator?.SetBool("fall", true);
        _animator?.SetBool("run", false);
    }

    protected override void PhysicsTick()
    {
        if (moving && _body != null) _body.velocity = new Vec3(0f, _body.velocity.y, 5f);
    }
}
