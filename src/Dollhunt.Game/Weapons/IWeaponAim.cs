using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Weapons;

/// <summary>Decides where a carried weapon's shots go: the doll that holds it, not the pose of the arm.</summary>
public interface IWeaponAim
{
    /// <summary>The unit direction of a shot leaving <paramref name="from"/>.</summary>
    Vec3 ShotDirection(Vec3 from);
}
