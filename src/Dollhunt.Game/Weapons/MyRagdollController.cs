using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;

namespace Dollhunt.Game.Weapons;

/// <summary>A trigger relay on the player's doll: a gun pickup it meets reveals its gun.</summary>
/// <remarks>A pickup tagged "Gun" must carry a <see cref="GunActivator"/>; one without is passed over.</remarks>
public sealed class MyRagdollController : Component
{
    public const string GunTag = "Gun";

    /// <summary>The level's player doll, looked up at creation.</summary>
    internal APRController? aprController;

    protected override void OnCreate() => aprController = Scene.FindObjectOfType<APRController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag == GunTag) other.GetComponent<GunActivator>()?.ActivateGun();
    }
}
