using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Weapons;

/// <summary>Decides where a carried weapon's shots go: the doll that holds it, not the pose of the arm.</summary>
public interface IWeaponAim
{
    /// <summary>False while the carrier cannot aim (held in the monster's jaws): the gun holds its fire.</summary>
    bool ReadyToFire { get; }

    /// <summary>The unit direction of a shot leaving <paramref name="from"/> at <paramref name="speed"/> m/s.</summary>
    Vec3 ShotDirection(Vec3 from, float speed);
}
