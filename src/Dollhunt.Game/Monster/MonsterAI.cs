using System.Collections;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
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
/// the last doll on this component. An escape stops the hunts of the game manager and of the monster, death only
/// those of the monster. The names of the dolls' target objects carry the hunt state: "DollIsDead" marks a doll
/// the monster has reached, "Doll" is written back when it escapes.
/// </remarks>
public sealed class MonsterAI : MonsterBody
{
    public const string TakenName = "DollIsDead";
    public const string EscapedName = "Doll";
    private const float ReachDistance = 7f;

    public List<GameObject> dollTargets = new();
    public GameObject? dollPlayerTarget;
    public NavMeshAgent? agent;
    public bool grabbing;
    private GameManager? gameManager;
    private RigidBody? monsterRb;
    private int targetIndex;
    public List<DollAI> dollAIScript = new();
    public DollController? dollPlayerScript;
    private bool playerIsTarget;
    public ConstantForce? constantForceRootMonster;

    /// <summary>Metres the victim may move from the chase's destination before the path is planned again.</summary>
    public float repathDistance = 0.5f;

    /// <summary>Seconds after which the chase's destination is renewed even if the victim kept within <see cref="repathDistance"/>.</summary>
    public float repathInterval = 0.25f;

    private Vec3 _chaseDestination;
    private double _chasePlannedAt = double.NegativeInfinity;

    /// <summary>Index of the current computer-controlled victim.</summary>
    public int TargetIndex => targetIndex;

    /// <summary>True once every computer-controlled doll has been thrown.</summary>
    public bool PlayerIsTarget => playerIsTarget;

    protected override void OnCreate()
    {
        monsterRb = GetComponent<RigidBody>();
        gameManager = Scene.FindObjectOfType<GameManager>();
        StartSequence(HuntNextTarget());
    }

    /// <summary>Hunts the computer-controlled doll at the current target index.</summary>
    public IEnumerator HuntNextTarget()
    {
        if (gameManager == null || !gameManager.inPlay || playerIsTarget) yield break;
        if (targetIndex >= dollTargets.Count) yield break;
        BeginChase();
        GameObject target = dollTargets[targetIndex];
        while (Vec3.Distance(transform.position, target.transform.position) > ReachDistance)
        {
            ChaseStep(target.transform.position);
            yield return null;
        }
        grabbing = true;
        target.name = TakenName;
        if (targetIndex < dollAIScript.Count) dollAIScript[targetIndex].MakeDollStop();
        Quat facing = Arrive(target.transform.position);
        while (!TurnStep(facing)) yield return null;
    }

    /// <summary>Hunts the player's doll.</summary>
    public IEnumerator GotoPlayer()
    {
        if (gameManager == null || !gameManager.inPlay || dollPlayerTarget == null) yield break;
        BeginChase();
        Transform target = dollPlayerTarget.transform;
        while (Vec3.Distance(transform.position, target.position) > ReachDistance)
        {
            ChaseStep(target.position);
            yield return null;
        }
        grabbing = true;
        dollPlayerScript?.MakeDollPlayerStop();
        Quat facing = Arrive(target.position);
        while (!TurnStep(facing)) yield return null;
    }

    /// <summary>The grab moment of the attack: the victim's head is jointed to the monster's head.</summary>
    public void GrabTheDoll()
    {
        // Only during an attack: the event of an attack cut short by a drop, or a call out of turn, grabs nothing.
        if (!grabbing || headRb == null) return;
        if (playerIsTarget) dollPlayerScript?.PlayerIsGrabbed(headRb);
        else if (targetIndex < dollAIScript.Count) dollAIScript[targetIndex].DollIsGrabbed(headRb);
        PlayGrabSound();
    }

    /// <summary>The throw moment of the attack: the victim flies to the monster's left.</summary>
    public void ThrowTheDoll()
    {
        // Only a doll in the jaws is thrown, and only once: after the player's doll the level is over.
        if (!grabbing || (gameManager != null && !gameManager.inPlay)) return;
        Vec3 direction = ThrowDirection;
        PlayThrowSound();
        if (playerIsTarget)
        {
            dollPlayerScript?.PlayerIsThrowing(direction);
            monsterAnimator?.SetTrigger("Idle");
            gameManager?.PlayerLose();
            return;
        }
        grabbing = false;
        if (targetIndex < dollAIScript.Count) dollAIScript[targetIndex].DollIsThrowing(direction);
        if (gameManager == null) return;
        gameManager.numberOfDeadDolls++;
        if (gameManager.numberOfDeadDolls >= gameManager.numberOfDolls)
        {
            playerIsTarget = true;
            StartSequence(GotoPlayer());
            return;
        }
        PickNextVictim();
    }

    /// <summary>
    /// The search starts two places after the thrown doll and wraps; the doll right after it is reached only on
    /// the wrap. With every name taken it stops after one look at each entry.
    /// </summary>
    private void PickNextVictim()
    {
        int count = dollTargets.Count;
        if (count == 0) return;
        targetIndex++;
        for (int i = 0; i < count; i++)
        {
            targetIndex++;
            if (targetIndex > count - 1) targetIndex = 0;
            if (dollTargets[targetIndex].name != TakenName) return;
        }
    }

    /// <summary>The health bar ran out: the level is won and the body goes limp two seconds later.</summary>
    /// <param name="falloff">Pin distance fall-off for the collapse: 10 after a weapon hit, 0.08 after a punch.</param>
    public void MonsterDies(float falloff)
    {
        Log.Write("Monster is dead");
        gameManager?.PlayerWins();
        StopAllSequences();
        if (agent != null) agent.enabled = false;
        if (constantForceRootMonster != null) constantForceRootMonster.enabled = true;
        Collapse(monsterRb, falloff);
    }

    /// <summary>A hazard made the monster drop its victim; the same victim is hunted again a second later.</summary>
    /// <remarks>
    /// Once the level has a result (the player's doll thrown, or the monster dead) nothing is dropped: the flag that
    /// lets a hazard call this stays set after the last throw, and an escape then would stop the lose presentation
    /// and start a new hunt.
    /// </remarks>
    public void DollEscaped()
    {
        if (!grabbing || (gameManager != null && !gameManager.inPlay)) return;
        gameManager?.StopAllSequences();
        StopAllSequences();
        grabbing = false;
        string next;
        if (playerIsTarget)
        {
            dollPlayerScript?.DollPlayerEscaped();
            next = nameof(StartHuntingPlayerAgain);
        }
        else
        {
            if (targetIndex < dollTargets.Count) dollTargets[targetIndex].name = EscapedName;
            if (targetIndex < dollAIScript.Count) dollAIScript[targetIndex].DollEscaped();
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
        if (agent != null) agent.enabled = true;
        SetPuppetMode(MusclePuppetMode.Active);
    }

    /// <summary>
    /// Heads for the victim. The path is planned again only when the victim has moved <see cref="repathDistance"/>
    /// from the destination, after <see cref="repathInterval"/>, or when the agent has no path: a victim moves a
    /// few centimetres a frame, and a plan every frame would cost a path search for nothing.
    /// </summary>
    private void ChaseStep(Vec3 target)
    {
        if (agent != null && (!agent.hasPath || (target - _chaseDestination).sqrMagnitude > repathDistance * repathDistance
            || Time.time - _chasePlannedAt >= repathInterval))
        {
            agent.SetDestination(target);
            _chaseDestination = target;
            _chasePlannedAt = Time.time;
        }
        monsterAnimator?.SetBool("isRunning", true);
    }

    /// <summary>Stops the agent and returns the flat facing toward the victim.</summary>
    private Quat Arrive(Vec3 target)
    {
        if (agent != null) agent.enabled = false;
        // A victim straight above or below leaves no horizontal direction: keep the current facing.
        return FacingToward(target);
    }
}
