using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A hazard that knocks the monster away when one of its colliders (tagged "Monster") touches it, and makes a
/// monster that is carrying or attacking a doll drop it: the doll escapes. A doll-side hazard (<see cref="DollSide"/>)
/// serves the computer-controlled monster, a monster-side one the player's monster.
/// </summary>
/// <remarks>
/// The push is an impulse of <see cref="Power"/> along the flat direction from the hazard to the touching part.
/// The monsters ignore an escape once the game has ended, so a hazard touched after a result changes nothing but
/// the push.
/// </remarks>
public sealed class MonsterHitter : Component
{
    /// <summary>Impulse given to <see cref="MonsterBody"/>, N·s.</summary>
    public float Power = 3000f;

    /// <summary>The monster's body that is pushed.</summary>
    public RigidBody? MonsterBody;

    /// <summary>The player's monster (monster-side hazard).</summary>
    public MonsterController? MonsterController;

    /// <summary>The computer-controlled monster (doll-side hazard).</summary>
    public MonsterAI? MonsterAI;

    /// <summary>True for a hazard of a doll-side game: it consults <see cref="MonsterAI"/>; false: <see cref="MonsterController"/>.</summary>
    public bool DollSide = true;

    /// <summary>A sound played at every push; empty for none.</summary>
    public string HitClip = "hit";

    /// <summary>
    /// Seconds during which this hazard frees no doll again after it freed one. The push does not move the monster's
    /// rig, so a monster that caught its victim beside the hazard caught it again a second after each drop, for ever:
    /// the round never ended.
    /// </summary>
    [NonNegative] public float RescueSeconds = 8f;

    private double _freedAt = double.NegativeInfinity;

    protected override void OnContactBegin(Collision contact) => Touched(contact.Collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (other.Tag != MonsterHazard.MonsterTag || MonsterHazard.IsOtherMonster(other.Transform, MonsterBody)) return;
        if (Time.Time - _freedAt >= RescueSeconds)
        {
            if (DollSide)
            {
                if (MonsterAI != null && MonsterAI.Grabbing) Free(MonsterAI.DollEscaped);
            }
            else if (MonsterController != null && MonsterController.IsGrabbing)
            {
                Free(MonsterController.DollEscaped);
            }
        }
        Vec3 p = MonsterHazard.FlatDirection(Transform.Position, other.Transform.Position);
        MonsterBody?.AddForce(p * Power, ForceMode.Impulse);
        MonsterHazard.Play(Host, HitClip);
    }

    private void Free(Action escape)
    {
        _freedAt = Time.Time;
        escape();
    }
}
