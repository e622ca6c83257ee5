using System.Collections;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Ragdoll;

namespace Dollhunt.Game.Monster;

/// <summary>
/// The player's monster of a monster-side game. While the pointer is held (a touch on a phone, the mouse or a
/// deflected key or stick elsewhere) it runs where the stick points, in world axes, and faces its travel. A bite
/// (<see cref="MonsterPlayerAnimator"/>) stops the doll, turns the monster to it and plays the attack, whose events
/// hang the doll from the monster's head and throw it to the monster's left; the throw that disposes of the last
/// doll wins the level, and the monster's death loses it.
/// </summary>
/// <remarks>
/// The attack sequence <see cref="MakeDollDead"/> is hosted by the bite relay, so the monster's death (which stops
/// this component's sequences) lets an attack in progress finish. The grab and throw events act only during an
/// attack and before its throw: a stray event after an escape, or an escape reported after the throw, would
/// otherwise throw a free doll or free a thrown one and count it twice.
/// </remarks>
public sealed class MonsterController : Component
{
    private const float FacingToleranceDegrees = 0.2f;
    private const float TurnRate = 5f;
    private const float AttackSeconds = 3f;
    private const float DeathPinPower = 8f;
    private const float DeathMuscleSpring = 8f;

    private RigidBody? rb;
    /// <summary>Running speed: the velocity is the stick's axes times this, m/s.</summary>
    public float giantSpeed;
    /// <summary>How far the monster's centre keeps from walls and the arena's edge, metres; 0 lets it roam anywhere.</summary>
    public float groundClearance = 2f;
    private NavGrid? _ground;
    public Animator? monsterAnimator;
    /// <summary>True from a bite until the attack ends, or until the bitten doll escapes. Read by the hazards.</summary>
    public bool isGrabbing;
    public MusclePuppet? monsterPuppet;
    private GameManager? gameManager;
    private MonsterPlayerAnimator? playerAnimator;
    private Touch theTouch;
    private bool isRunning;
    public FloatingJoystick? _floatingJoystick;
    /// <summary>Kept for the level data; no operation reads it.</summary>
    public float turnPower;
    private int targetIndex;
    /// <summary>The computer-controlled dolls, entries 0 to 2 tagged "Enemy1" to "Enemy3".</summary>
    public List<DollAI> dollAIScript = new();
    /// <summary>The same dolls' objects, in the same order; the monster turns toward them.</summary>
    public List<GameObject> dollTargets = new();
    /// <summary>The monster's head body; a bitten doll is jointed to it.</summary>
    public RigidBody? headRb;
    /// <summary>The monster's head; its left is the throw direction.</summary>
    public GameObject? monsterHead;

    private bool axesWereHeld;
    private bool victimThrown;
    private bool isDead;

    /// <summary>Number (1 to 3) of the doll bitten last; 0 before the first bite.</summary>
    public int TargetIndex => targetIndex;

    /// <summary>True from a press until its release; it only decides whether a grabbing monster is held still.</summary>
    public bool IsRunning => isRunning;

    protected override void OnCreate()
    {
        playerAnimator = Scene.FindObjectOfType<MonsterPlayerAnimator>();
        gameManager = Scene.FindObjectOfType<GameManager>();
    }

    protected override void OnStart() => rb = GetComponent<RigidBody>();

    protected override void FrameTick()
    {
        // Keys and a gamepad stick count as the held pointer; their edges come from the held flag.
        bool axesHeld = Input.axesHeld;
        bool axesDown = axesHeld && !axesWereHeld;
        bool axesUp = !axesHeld && axesWereHeld;
        axesWereHeld = axesHeld;

        if (gameManager == null || !gameManager.gameIsStarted || rb == null) return;
        if (isGrabbing)
        {
            // The release is not seen here: a press that began before the bite keeps the monster still all along.
            if (!isRunning) return;
            rb.velocity = Vec3.zero;
            monsterAnimator?.SetBool("isRunning", false);
            return;
        }

        if (Input.platform is RuntimePlatform.Android or RuntimePlatform.IPhone)
        {
            if (Input.touchCount > 0)
            {
                theTouch = Input.GetTouch(0);
                if (theTouch.phase == TouchPhase.Began) isRunning = true;
                Steer();
                if (theTouch.phase == TouchPhase.Ended) isRunning = false;
            }
            else
            {
                Halt();
            }
            return;
        }

        if (Input.GetMouseButtonDown(0) || axesDown) isRunning = true;
        if (Input.GetMouseButton(0) || axesHeld) Steer();
        else Halt();
        if (Input.GetMouseButtonUp(0) || axesUp) isRunning = false;
    }

    /// <summary>Velocity from the stick in world axes; the monster faces it unless the stick is centred.</summary>
    private void Steer()
    {
        float x = _floatingJoystick != null ? _floatingJoystick.Horizontal : Input.joystickHorizontal;
        float y = _floatingJoystick != null ? _floatingJoystick.Vertical : Input.joystickVertical;
        rb!.velocity = KeepOnGround(new Vec3(x * giantSpeed, 0f, y * giantSpeed));
        if (x != 0f || y != 0f)
        {
            Vec3 travel = rb.velocity;
            if (travel.sqrMagnitude > 1e-12f) transform.rotation = Quat.LookRotation(travel, Vec3.up);
        }
        monsterAnimator?.SetBool("isRunning", true);
    }

    /// <summary>
    /// The rig's body is kinematic, so walls do not stop it: a step that would leave the walkable ground (walls,
    /// rocks, the arena's edge, with <see cref="groundClearance"/> to spare) slides along it or is dropped.
    /// The monster still faces where the stick points.
    /// </summary>
    private Vec3 KeepOnGround(Vec3 velocity)
    {
        if (groundClearance <= 0f || velocity.sqrMagnitude < 1e-12f) return velocity;
        _ground ??= NavigationSurface.For(Scene).GetGrid(groundClearance);
        Vec3 here = transform.position;
        float look = Time.frameTime + Time.physicsStepTime;
        if (_ground.IsWalkable(here + velocity * look) || !_ground.IsWalkable(here)) return velocity;
        var alongX = new Vec3(velocity.x, 0f, 0f);
        if (_ground.IsWalkable(here + alongX * look)) return alongX;
        var alongZ = new Vec3(0f, 0f, velocity.z);
        return _ground.IsWalkable(here + alongZ * look) ? alongZ : Vec3.zero;
    }

    private void Halt()
    {
        rb!.velocity = Vec3.zero;
        monsterAnimator?.SetBool("isRunning", false);
    }

    /// <summary>The attack on doll <paramref name="n"/> (1 to 3): hold it, turn to it, attack for three seconds.</summary>
    /// <remarks>Started by the bite relay, which hosts it.</remarks>
    public IEnumerator MakeDollDead(int n)
    {
        targetIndex = n;
        victimThrown = false;
        Victim?.MakeDollStop();
        isGrabbing = true;
        Quat facing = FacingToward(n);

        while (Quat.Angle(transform.rotation, facing) > FacingToleranceDegrees)
        {
            transform.rotation = Quat.Slerp(transform.rotation, facing, TurnRate * Time.frameTime);
            yield return null;
        }
        monsterAnimator?.SetTrigger("HitDoll");
        if (monsterPuppet != null) monsterPuppet.mode = MusclePuppetMode.Kinematic;
        yield return Wait.Seconds(AttackSeconds);

        if (playerAnimator != null) playerAnimator.cantBite = false;
        if (monsterPuppet != null) monsterPuppet.mode = MusclePuppetMode.Active;
        isGrabbing = false;
    }

    /// <summary>The attack's bite: the doll hangs by its head from the monster's head.</summary>
    public void GrabTheDoll()
    {
        if (!isGrabbing || victimThrown || headRb == null) return;
        Victim?.DollIsGrabbed(headRb);
    }

    /// <summary>The attack's throw: the doll flies to the monster's left and counts as dead.</summary>
    public void ThrowTheDoll()
    {
        if (!isGrabbing || victimThrown) return;
        victimThrown = true;
        Vec3 direction = monsterHead != null ? -monsterHead.transform.right : -transform.right;
        Victim?.DollIsThrowing(direction.normalized);
        if (gameManager == null) return;
        gameManager.numberOfDeadDolls++;
        // A monster that died during the attack still throws, but does not win.
        if (gameManager.numberOfDeadDolls >= gameManager.numberOfDolls && !isDead) gameManager.MonsterWins();
    }

    /// <summary>A hazard knocked the monster during the attack: the doll drops and may be bitten again a second later.</summary>
    public void DollEscaped()
    {
        // After the throw there is nothing in the jaws to drop.
        if (victimThrown || Victim == null) return;
        playerAnimator?.StopAllSequences();
        isGrabbing = false;
        playerAnimator?.StartBitingAgain(targetIndex);
        Victim.DollEscaped();
        monsterAnimator?.SetTrigger("Drop");
        if (monsterPuppet != null) monsterPuppet.mode = MusclePuppetMode.Active;
    }

    /// <summary>The health bar ran out: the level is lost and the body goes limp two seconds later.</summary>
    /// <param name="falloff">Pin distance fall-off for the collapse (10 after a weapon hit).</param>
    public void MonsterPlayerDies(float falloff)
    {
        isDead = true;
        gameManager?.PlayerLose();
        StopAllSequences();
        if (rb != null)
        {
            rb.isKinematic = true;
            // Steering stops with the game; a running monster would otherwise glide on for ever.
            rb.velocity = Vec3.zero;
        }
        Schedule(nameof(MakeStateDead), 2f);
        if (monsterPuppet != null)
        {
            monsterPuppet.pinDistanceFalloff = falloff;
            monsterPuppet.pinPower = DeathPinPower;
            monsterPuppet.muscleSpring = DeathMuscleSpring;
        }
    }

    private void MakeStateDead()
    {
        if (monsterPuppet != null) monsterPuppet.state = MusclePuppetState.Dead;
    }

    private DollAI? Victim => targetIndex >= 1 && targetIndex <= dollAIScript.Count ? dollAIScript[targetIndex - 1] : null;

    /// <summary>The flat facing toward doll <paramref name="n"/>; the current one when the doll is straight above or below.</summary>
    private Quat FacingToward(int n)
    {
        if (n < 1 || n > dollTargets.Count) return transform.rotation;
        Vec3 d = (dollTargets[n - 1].transform.position - transform.position).normalized;
        var flat = new Vec3(d.x, 0f, d.z);
        return flat.sqrMagnitude > 1e-12f ? Quat.LookRotation(flat, Vec3.up) : transform.rotation;
    }
}
