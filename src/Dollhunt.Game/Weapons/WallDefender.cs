using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A wall that pushes the monster whenever one of its colliders (tagged "Monster") touches it: an impulse of
/// <see cref="power"/> along the flat direction from the touching part to the wall, so a positive power pulls the
/// monster toward the wall and a negative one (the usual setting) throws it back.
/// </summary>
/// <remarks>Logs "Is Grabbing" when the player's monster touches it during an attack.</remarks>
public sealed class WallDefender : Component
{
    public const string GrabbingLog = "Is Grabbing";

    /// <summary>Impulse given to <see cref="monsterRb"/>, N·s, sign included.</summary>
    public float power = -2000f;

    /// <summary>The monster's body that is pushed.</summary>
    public RigidBody? monsterRb;

    /// <summary>The player's monster, consulted for the log line only.</summary>
    public MonsterController? monsterController;

    /// <summary>A sound played at every push; empty for none.</summary>
    public string hitClip = "hit";

    protected override void OnContactBegin(Collision contact) => Touched(contact.collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (other.tag != MonsterHazard.MonsterTag) return;
        if (monsterController != null && monsterController.isGrabbing) Log.Write(GrabbingLog);
        Vec3 w = MonsterHazard.FlatDirection(other.transform.position, transform.position);
        monsterRb?.AddForce(w * power, ForceMode.Impulse);
        MonsterHazard.Play(Host, hitClip);
    }
}
