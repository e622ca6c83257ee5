using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Ragdoll;

/// <summary>On a foot of the player's doll: an airborne doll whose foot touches "Ground" has landed.</summary>
public sealed class FeetContact : Component
{
    public APRController APR_Player = null!;

    // −1 when the project has no "Ground" layer: no contact then counts as a landing.
    private int _groundLayer = -1;

    protected override void OnCreate() => _groundLayer = Host.Layers.NameToLayer("Ground");

    protected override void OnContactBegin(Collision contact)
    {
        if (APR_Player.isJumping || !APR_Player.inAir) return;
        if (contact.gameObject.layer == _groundLayer) APR_Player.PlayerLanded();
    }
}
