using System.Collections;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Monster;

/// <summary>
/// The computer-controlled monster of a doll-side game: it hunts the computer-controlled dolls one at a time,
/// then the player's doll, catching each by the head during its attack animation and throwing it away.
/// </summary>
/// <remarks>
/// A hunt is a sequence whose host decides what stops it: the first hunt runs on the level's
/// <see cref="GameManager"/>, later ones on the <see cref="MonsterAnimator"/> relay, and those after an escape or
/// the last doll on this component. An escape stops this monster's hunts (its first one on the game manager too), death only
/// those of the monster. The names of the dolls' target objects carry the hunt state: "DollIsDead" marks a doll
/// the monster has reached, "Doll" is written back when it escapes.
/// <para>A level may have several hunters, each with its own dolls. A doll another monster holds or has thrown is
/// passed over; a hunter with none of its dolls left turns to the player's doll (or, allied with the player's
/// monster, rests). The level is won when the last hunter dies (<see cref="GameManager.HunterDied"/>).</para>
/// </remarks>
public sealed class MonsterAI : MonsterBody
{
    public const string TakenName = "DollIsDead";
    public const string EscapedName = "Doll";
    private const float ReachDistance = 7f;

    public List<GameObject> DollTargets = new();
    public GameObject? DollPlayerTarget;
    public NavMeshAgent? Agent;
    public bool Grabbing;
    private GameManager? _gameManager;
    private RigidBody? _monsterBody;
    private int _targetIndex;
    public List<DollAI> DollAIScript = new();
    public DollController? DollPlayerScript;
    private bool _playerIsTarget;
    public ConstantForce? ConstantForceRootMonster;

    /// <summary>
    /// True for a computer monster that hunts beside the player's monster (a monster-side game): its throws count
    /// toward the monster side's win, and its death ends nothing.
    /// </summary>
    public bool AlliedWithPlayer;

    /// <summary>Metres the victim may move from the chase's destination before the path is planned again.</summary>
    public float RepathDistance = 0.5f;

    /// <summary>Seconds after which the chase's destination is renewed even if the victim kept within <see cref="RepathDistance"/>.</summary>
    public float RepathInterval = 0.25f;

    /// <summary>
    /// Seconds the hunter stands after a throw before it chases its next victim: the level's pace, the dolls' moment
    /// to fight back. 0 chases at once.
    /// </summary>
    [NonNegative] public float RestSeconds;

    private double _lastThrowAt = double.NegativeInfinity;
    private Vec3 _chaseDestination;
    private double _chasePlannedAt = double.NegativeInfinity;

    /// <summary>Index of the current computer-controlled victim.</summary>
    public int TargetIndex => _targetIndex;

    /// <summary>True once every computer-controlled doll has been thrown.</summary>
    public bool PlayerIsTarget => _playerIsTarget;

    protected override void OnCreate()
    {
        _monsterBody = GetComponent<RigidBody>();
        _gameManager = Scene.FindObjectOfType<GameManager>();
        StartSequence(HuntNextTarget());
    }

    /// <summary>Hunts the computer-controlled doll at the current target index.</summary>
    public IEnumerator HuntNextTarget()
    {
        if (_gameManager == null || !_gameManager.InPlay || _playerIsTarget) yield break;
        if (_targetIndex >= DollTargets.Count) yield break;
        GameObject? target = null;
        yield return Chase(() => (target = DollTargets[_targetIndex]).Transform, () =>
        {
            target!.Name = TakenName;
            if (_targetIndex < DollAIScript.Count) DollAIScript[_targetIndex].MakeDollStop();
        }, () =>
        {
            // Another monster may reach the victim first: the chase turns to this hunter's next free doll. A victim this
            // hunter holds already (a hunt started again during its catch) is still its own.
            if (!Grabbing && !Huntable(_targetIndex) && !NextHuntable()) return null;
            return (target = DollTargets[_targetIndex]).Transform;
        });
    }

    /// <summary>Hunts the player's doll.</summary>
    public IEnumerator GotoPlayer()
    {
        if (_gameManager == null || !_gameManager.InPlay || DollPlayerTarget == null) yield break;
        yield return Chase(() => DollPlayerTarget.Transform, () => DollPlayerScript?.MakeDollPlayerStop());
    }

    /// <summary>
    /// The chase both hunts run: the rest after the last throw, the run to the victim (read once the rest is over),
    /// the catch, then the turn to face it.
    /// </summary>
    /// <param name="stillFree">Read every frame of the run when given: the victim to chase now, or null when this
    /// hunter has none left (the chase ends and the player's doll is next).</param>
    private IEnumerator Chase(Func<Transform> victim, Action caught, Func<Transform?>? stillFree = null)
    {
        while (Time.Time - _lastThrowAt < RestSeconds) yield return null;
        BeginChase();
        Transform target = victim();
        while (true)
        {
            if (stillFree != null)
            {
                Transform? now = stillFree();
                if (now == null)
                {
                    NoVictimLeft();
                    yield break;
                }
                target = now;
            }
            if (Vec3.Distance(Transform.Position, target.Position) <= ReachDistance) break;
            ChaseStep(target.Position);
            yield return null;
        }
        Grabbing = true;
        caught();
        Quat facing = Arrive(target.Position);
        while (!TurnStep(facing)) yield return null;
    }

    /// <summary>The grab moment of the attack: the victim's head is jointed to the monster's head.</summary>
    public void GrabTheDoll()
    {
        // Only during an attack: the event of an attack cut short by a drop, or a call out of turn, grabs nothing.
        if (!Grabbing || HeadBody == null) return;
        if (_playerIsTarget) DollPlayerScript?.PlayerIsGrabbed(HeadBody);
        else if (_targetIndex < DollAIScript.Count) DollAIScript[_targetIndex].DollIsGrabbed(HeadBody);
        PlayGrabSound();
    }

    /// <summary>The throw moment of the attack: the victim flies to the monster's left.</summary>
    public void ThrowTheDoll()
    {
        // Only a doll in the jaws is thrown, and only once: after the player's doll the level is over.
        if (!Grabbing || (_gameManager != null && !_gameManager.InPlay)) return;
        Vec3 direction = ThrowDirection;
        PlayThrowSound();
        if (_playerIsTarget)
        {
            DollPlayerScript?.PlayerIsThrowing(direction);
            MonsterAnimator?.SetTrigger("Idle");
            _gameManager?.PlayerLose();
            return;
        }
        Grabbing = false;
        _lastThrowAt = Time.Time;
        if (_targetIndex < DollAIScript.Count) DollAIScript[_targetIndex].DollIsThrowing(direction);
        if (_gameManager == null) return;
        _gameManager.NumberOfDeadDolls++;
        bool allThrown = _gameManager.NumberOfDeadDolls >= _gameManager.NumberOfDolls;
        if (AlliedWithPlayer)
        {
            if (allThrown) _gameManager.MonsterWins();
            else PickNextVictim();
            return;
        }
        if (allThrown || !AnyHuntable())
        {
            _playerIsTarget = true;
            StartSequence(GotoPlayer());
            return;
        }
        PickNextVictim();
    }

    /// <summary>True while doll <paramref name="index"/> is free: not thrown by this hunter, not held or thrown by another monster.</summary>
    /// <remarks>Only a level with several monsters asks whether a doll is held: with one hunter a held doll can only
    /// be its own, and asking changed one-hunter play (arena 3's computer dolls then landed few of their hits).</remarks>
    private bool Huntable(int index) =>
        DollTargets[index].Name != TakenName
        && (_gameManager == null || _gameManager.NumberOfMonsters < 2 || index >= DollAIScript.Count || !DollAIScript[index].IsGrabbed);

    private bool AnyHuntable()
    {
        for (int i = 0; i < DollTargets.Count; i++)
            if (Huntable(i)) return true;
        return false;
    }

    /// <summary>Moves the target index to the next huntable doll after it, wrapping; false when there is none.</summary>
    private bool NextHuntable()
    {
        int count = DollTargets.Count;
        for (int i = 1; i <= count; i++)
        {
            int index = (_targetIndex + i) % count;
            if (!Huntable(index)) continue;
            _targetIndex = index;
            return true;
        }
        return false;
    }

    /// <summary>Every doll of this hunter is gone: the player's doll is next, unless it hunts beside the player.</summary>
    private void NoVictimLeft()
    {
        if (AlliedWithPlayer || DollPlayerTarget == null) return;
        _playerIsTarget = true;
        StartSequence(GotoPlayer());
    }

    /// <summary>
    /// The search starts two places after the thrown doll and wraps; the doll right after it is reached only on
    /// the wrap. With every name taken it stops after one look at each entry.
    /// </summary>
    private void PickNextVictim()
    {
        int count = DollTargets.Count;
        if (count == 0) return;
        _targetIndex++;
        for (int i = 0; i < count; i++)
        {
            _targetIndex++;
            if (_targetIndex > count - 1) _targetIndex = 0;
            if (DollTargets[_targetIndex].Name != TakenName) return;
        }
    }

    /// <summary>The health bar ran out: the body goes limp two seconds later, and the last hunter's death wins the level.</summary>
    /// <param name="falloff">Pin distance fall-off for the collapse: 10 after a weapon hit, 0.08 after a punch.</param>
    public void MonsterDies(float falloff)
    {
        Log.Write("Monster is dead");
        if (!AlliedWithPlayer) _gameManager?.HunterDied();
        StopAllSequences();
        if (Agent != null) Agent.Enabled = false;
        if (ConstantForceRootMonster != null) ConstantForceRootMonster.Enabled = true;
        Collapse(_monsterBody, falloff);
    }

    /// <summary>A hazard made the monster drop its victim; the same victim is hunted again a second later.</summary>
    /// <remarks>
    /// Once the level has a result (the player's doll thrown, or the monster dead) nothing is dropped: the flag that
    /// lets a hazard call this stays set after the last throw, and an escape then would stop the lose presentation
    /// and start a new hunt.
    /// </remarks>
    public void DollEscaped()
    {
        if (!Grabbing || (_gameManager != null && !_gameManager.InPlay)) return;
        _gameManager?.StopFirstHunt(this);
        StopAllSequences();
        Grabbing = false;
        string next;
        if (_playerIsTarget)
        {
            DollPlayerScript?.DollPlayerEscaped();
            next = nameof(StartHuntingPlayerAgain);
        }
        else
        {
            if (_targetIndex < DollTargets.Count) DollTargets[_targetIndex].Name = EscapedName;
            if (_targetIndex < DollAIScript.Count) DollAIScript[_targetIndex].DollEscaped();
            next = nameof(StartHuntingAgain);
        }
        PlayDrop();
        Schedule(next, 1f);
    }

    private void StartHuntingAgain() => StartSequence(HuntNextTarget());

    private void StartHuntingPlayerAgain() => StartSequence(GotoPlayer());

    private void BeginChase()
    {
        _chasePlannedAt = double.NegativeInfinity;
        if (Agent != null) Agent.Enabled = true;
        SetPuppetMode(MusclePuppetMode.Active);
    }

    /// <summary>
    /// Heads for the victim. The path is planned again only when the victim has moved <see cref="RepathDistance"/>
    /// from the destination, after <see cref="RepathInterval"/>, or when the agent has no path: a victim moves a
    /// few centimetres a frame, and a plan every frame would cost a path search for nothing.
    /// </summary>
    private void ChaseStep(Vec3 target)
    {
        if (Agent != null && (!Agent.HasPath || (target - _chaseDestination).SqrMagnitude > RepathDistance * RepathDistance
            || Time.Time - _chasePlannedAt >= RepathInterval))
        {
            Agent.SetDestination(target);
            _chaseDestination = target;
            _chasePlannedAt = Time.Time;
        }
        MonsterAnimator?.SetBool("isRunning", true);
    }

    /// <summary>Stops the agent and returns the flat facing toward the victim.</summary>
    private Quat Arrive(Vec3 target)
    {
        if (Agent != null) Agent.Enabled = false;
        // A victim straight above or below leaves no horizontal direction: keep the current facing.
        return FacingToward(target);
    }
}
