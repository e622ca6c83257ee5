using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Ragdoll;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A computer-controlled doll's pickup sensor: a spear pickup ("Spear") starts the doll's spear action, a gun pickup
/// ("Gun") its gun action, and the pickup vanishes. Cannons are not taken here: the doll mans them from its patrol.
/// </summary>
public sealed class DollSensorAI : Component
{
    public DollAI? dollAI;

    protected override void OnTriggerEnter(Collider other)
    {
        if (dollAI == null) return;
        if (other.tag == DollSensorPlayer.SpearTag)
        {
            dollAI.GrabSpear();
            other.gameObject.SetActive(false);
        }
        else if (other.tag == DollSensorPlayer.GunTag)
        {
            dollAI.GrabGun();
            other.gameObject.SetActive(false);
        }
    }
}
