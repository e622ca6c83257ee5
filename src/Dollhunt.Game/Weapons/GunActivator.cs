using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Weapons;

/// <summary>A gun pickup in the arena: when a doll takes it, the gun it stands for shows and the pickup goes.</summary>
public sealed class GunActivator : Component
{
    /// <summary>The object the pickup reveals (the gun in the player's doll's hand).</summary>
    public GameObject? Gun;

    public void ActivateGun()
    {
        Gun?.SetActive(true);
        GameObject.SetActive(false);
    }
}
