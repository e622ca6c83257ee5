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
    public DollAI? DollAI;

    /// <summary>Sound of a pickup taken (see the procedural clips); empty for none.</summary>
    public string PickupClip = "click";

    protected override void OnTriggerEnter(Collider other)
    {
        if (DollAI == null || DollAI.IsGrabbed) return;
        if (other.Tag == DollSensorPlayer.SpearTag)
        {
            DollAI.GrabSpear();
            other.GameObject.SetActive(false);
            PlayPickup();
        }
        else if (other.Tag == DollSensorPlayer.GunTag)
        {
            DollAI.GrabGun();
            other.GameObject.SetActive(false);
            PlayPickup();
        }
    }

    private void PlayPickup()
    {
        if (!string.IsNullOrEmpty(PickupClip)) Host.Audio.PlayOneShot(PickupClip, 0.7f);
    }
}
