using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A hazard that knocks the monster away when one of its colliders (tagged "Monster") touches it, and makes a
/// monster that is carrying or attacking a doll drop it: the doll escapes. A doll-side hazard (<see cref="dollSide"/>)
/// serves the computer-controlled monster, a monster-side one the player's monster.
/// </summary>
/// <remarks>
/// The push is an impulse of <see cref="power"/> along the flat direction from the hazard to the touching part.
/// The monsters ignore an escape once the game has ended, so a hazard touched after a result changes nothing but
/// the push.
/// </remarks>
public sealed class MonsterHitter : Component
{
    /// <summary>Impulse given to <see cref="monsterRb"/>, N·s.</summary>
    public float power = 3000f;

    /// <summary>The monster's body that is pushed.</summary>
    public RigidBody? monsterRb;

    /// <summary>The player's monster (monster-side hazard).</summary>
    public MonsterController? monsterController;

    /// <summary>The computer-controlled monster (doll-side hazard).</summary>
    public MonsterAI? monsterAI;

    /// <summary>True for a hazard of a doll-side game: it consults <see cref="monsterAI"/>; false: <see cref="monsterController"/>.</summary>
    public bool dollSide = true;

    /// <summary>A sound played at every push; empty for none.</summary>
    public string hitClip = "hit";

    protected override void OnContactBegin(Collision contact) => Touched(contact.collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (other.tag != MonsterHazard.MonsterTag) return;
        if (dollSide)
        {
            if (monsterAI != null && monsterAI.grabbing) monsterAI.DollEscaped();
        }
        else if (monsterController != null && monsterController.isGrabbing)
        {
            monsterController.DollEscaped();
        }
        Vec3 p = MonsterHazard.FlatDirection(transform.position, other.transform.position);
        monsterRb?.AddForce(p * power, ForceMode.Impulse);
        MonsterHazard.Play(Host, hitClip);
    }
}
