using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

/// <summary>A trigger relay on the player's doll: a gun pickup it meets reveals its gun.</summary>
/// <remarks>A pickup tagged "Gun" must carry a <see cref="GunActivator"/>; one without is passed over.</remarks>
public sealed class GunPickupRelay : Component
{
    public const string GunTag = "Gun";

    /// <summary>The level's player doll, looked up at creation.</summary>
    internal DollController? DollController;

    protected override void OnCreate() => DollController = Scene.FindObjectOfType<DollController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == GunTag) other.GetComponent<GunActivator>()?.ActivateGun();
    }
}
