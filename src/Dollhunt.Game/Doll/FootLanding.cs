using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

/// <summary>On a doll's foot: an airborne doll whose foot touches "Ground" has landed.</summary>
/// <typeparam name="TDoll">The doll component the foot reports to.</typeparam>
public abstract class FootLanding<TDoll> : Component where TDoll : DollLocomotion
{
    public TDoll doll = null!;

    // −1 when the project has no "Ground" layer: no contact then counts as a landing.
    private int _groundLayer = -1;

    protected override void OnCreate() => _groundLayer = Host.Layers.NameToLayer("Ground");

    protected override void OnContactBegin(Collision contact)
    {
        if (doll.isJumping || !doll.inAir) return;
        if (contact.gameObject.layer == _groundLayer) doll.PlayerLanded();
    }
}
