using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

/// <summary>
/// A computer-controlled doll's pickup sensor: a spear pickup ("Spear") starts the doll's spear action, a gun pickup
/// ("Gun") its gun action, and the pickup vanishes. Cannons are not taken here: the doll mans them from its patrol.
/// </summary>
/// <remarks>
/// A doll that is held (by the monster or at a cannon), carried or thrown takes nothing: a limp doll flung through
/// a pickup would otherwise use it up.
/// </remarks>
public sealed class DollSensorAI : Component
{
    public DollAI? dollAI;

    /// <summary>Sound of a pickup taken (see the procedural clips); empty for none.</summary>
    public string pickupClip = "click";

    protected override void OnTriggerEnter(Collider other)
    {
        if (dollAI == null || dollAI.isGrabbed) return;
        if (other.tag == DollSensorPlayer.SpearTag)
        {
            dollAI.GrabSpear();
            other.gameObject.SetActive(false);
            PlayPickup();
        }
        else if (other.tag == DollSensorPlayer.GunTag)
        {
            dollAI.GrabGun();
            other.gameObject.SetActive(false);
            PlayPickup();
        }
    }

    private void PlayPickup()
    {
        if (!string.IsNullOrEmpty(pickupClip)) Host.Audio.PlayOneShot(pickupClip, 0.7f);
    }
}
