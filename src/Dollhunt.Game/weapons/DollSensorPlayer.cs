using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Ragdoll;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// The player's doll's pickup sensor: a trigger on the doll through which walking into a weapon pickup starts the
/// doll's matching action. A gun pickup starts the gun action and vanishes for the rest of the level.
/// </summary>
public sealed class DollSensorPlayer : Component
{
    public APRController? dollPlayer;

    protected override void OnTriggerEnter(Collider other)
    {
        // "Spear" and "Cannon" pickups are not handled yet: the doll has no spear or cannon action so far.
        if (other.tag != MyRagdollController.GunTag || dollPlayer == null) return;
        dollPlayer.GrabGunPlayer();
        other.gameObject.SetActive(false);
    }
}
