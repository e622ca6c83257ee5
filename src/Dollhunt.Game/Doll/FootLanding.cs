using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

/// <summary>On a doll's foot: an airborne doll whose foot touches "Ground" has landed.</summary>
/// <typeparam name="TDoll">The doll component the foot reports to.</typeparam>
public abstract class FootLanding<TDoll> : Component where TDoll : DollLocomotion
{
    public TDoll Doll = null!;

    // −1 when the project has no "Ground" layer: no contact then counts as a landing.
    private int _groundLayer = -1;

    protected override void OnCreate() => _groundLayer = Host.Layers.NameToLayer("Ground");

    protected override void OnContactBegin(Collision contact)
    {
        if (Doll.IsJumping || !Doll.InAir) return;
        if (contact.GameObject.Layer == _groundLayer) Doll.PlayerLanded();
    }
}
