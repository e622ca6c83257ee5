using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

/// <summary>
/// The player's doll's pickup sensor: a trigger on the doll through which walking into a weapon pickup starts the
/// doll's matching action. A spear pickup ("Spear") starts the spear action and a gun pickup ("Gun") the gun action,
/// and the pickup vanishes for the rest of the level; a cannon marker's trigger ("Cannon") starts the cannon action
/// and stays. The first matching tag wins; other tags change nothing.
/// </summary>
/// <remarks>
/// The spear and cannon actions run as sequences of this sensor, so the gun action's stop of the doll's own
/// sequences leaves them running. A cannon already being manned by this doll is not manned a second time: entering
/// its trigger again while the action runs (the slide to the standing spot does that) changes nothing, and nor does
/// a cannon another doll is manning (its marker is named "none"): two dolls would stand stacked on one cannon. A doll
/// that is held (by the monster or at a cannon), carried or thrown takes nothing: a limp doll flung through a pickup
/// would otherwise use it up.
/// </remarks>
public sealed class DollSensorPlayer : Component
{
    public const string SpearTag = "Spear";
    public const string GunTag = "Gun";
    public const string CannonTag = "Cannon";

    public DollController? DollPlayer;

    /// <summary>Sound of a pickup taken (see the procedural clips); empty for none.</summary>
    public string PickupClip = "click";

    protected override void OnTriggerEnter(Collider other)
    {
        if (DollPlayer == null || DollPlayer.IsGrabbed) return;
        string tag = other.Tag;
        if (tag == SpearTag)
        {
            StartSequence(DollPlayer.GrabSpearPlayer());
            other.GameObject.SetActive(false);
            PlayPickup();
        }
        else if (tag == GunTag)
        {
            DollPlayer.GrabGunPlayer();
            other.GameObject.SetActive(false);
            PlayPickup();
        }
        else if (tag == CannonTag && !DollPlayer.ShootingCannon && other.GameObject.Name != CannonNames.Manned)
        {
            DollPlayer.CannonManning = StartSequence(DollPlayer.TrackTheCannonPlayer(other.Transform));
        }
    }

    private void PlayPickup()
    {
        if (!string.IsNullOrEmpty(PickupClip)) Host.Audio.PlayOneShot(PickupClip, 0.7f);
    }
}
