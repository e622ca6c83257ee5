using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Weapons;

/// <summary>A cannon that fires from a pool of balls.</summary>
/// <remarks>Firing arrives with the weapons; loading the pool is a no-op until then.</remarks>
public sealed class Cannon : Component
{
    /// <summary>Fills the cannon's pool of balls; called for every cannon when the game starts.</summary>
    public void CreateBullets()
    {
    }
}
