using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A wall that pushes the monster whenever one of its colliders (tagged "Monster") touches it: an impulse of
/// <see cref="Power"/> along the flat direction from the touching part to the wall, so a positive power pulls the
/// monster toward the wall and a negative one (the usual setting) throws it back.
/// </summary>
/// <remarks>Logs "Is Grabbing" when the player's monster touches it during an attack.</remarks>
public sealed class WallDefender : Component
{
    public const string GrabbingLog = "Is Grabbing";

    /// <summary>Impulse given to <see cref="MonsterBody"/>, N·s, sign included.</summary>
    public float Power = -2000f;

    /// <summary>The monster's body that is pushed.</summary>
    public RigidBody? MonsterBody;

    /// <summary>The player's monster, consulted for the log line only.</summary>
    public MonsterController? MonsterController;

    /// <summary>A sound played at every push; empty for none.</summary>
    public string HitClip = "hit";

    protected override void OnContactBegin(Collision contact) => Touched(contact.Collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (other.Tag != MonsterHazard.MonsterTag || MonsterHazard.IsOtherMonster(other.Transform, MonsterBody)) return;
        if (MonsterController != null && MonsterController.IsGrabbing) Log.Write(GrabbingLog);
        Vec3 w = MonsterHazard.FlatDirection(other.Transform.Position, Transform.Position);
        MonsterBody?.AddForce(w * Power, ForceMode.Impulse);
        MonsterHazard.Play(Host, HitClip);
    }
}
