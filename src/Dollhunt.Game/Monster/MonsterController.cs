using System.Collections;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;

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
public sealed class MonsterController : MonsterBody
{
    private const float AttackSeconds = 3f;

    private RigidBody? rb;
    /// <summary>Running speed: the velocity is the stick's axes times this, m/s.</summary>
    [Range(0, 50)] public float runSpeed;
    /// <summary>How far the monster's centre keeps from walls and the arena's edge, metres; 0 lets it roam anywhere.</summary>
    public float groundClearance = 2f;
    private MonsterGround? _ground;
    /// <summary>Fastest rise or drop of the rig while it follows the ground, m/s: a way back up a ledge is climbed, not jumped.</summary>
    private const float MaxClimbSpeed = 6f;
    private Vec3 home;
    private float heightAboveGround;
    private int slideSide = 1;
    /// <summary>True from a bite until the attack ends, or until the bitten doll escapes. Read by the hazards.</summary>
    public bool isGrabbing;
    private GameManager? gameManager;
    private MonsterPlayerAnimator? playerAnimator;
    private Touch theTouch;
    private bool isRunning;
    public FloatingJoystick? floatingJoystick;
    private int targetIndex;
    /// <summary>The computer-controlled dolls, entries 0 to 2 tagged "Enemy1" to "Enemy3".</summary>
    public List<DollAI> dollAIScript = new();
    /// <summary>The same dolls' objects, in the same order; the monster turns toward them.</summary>
    public List<GameObject> dollTargets = new();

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

    protected override void OnStart()
    {
        rb = GetComponent<RigidBody>();
        home = transform.position;
    }

    protected override void FrameTick()
    {
        // Keys and a gamepad stick count as the held pointer; their edges come from the held flag.
        bool axesHeld = Input.axesHeld;
        bool axesDown = axesHeld && !axesWereHeld;
        bool axesUp = !axesHeld && axesWereHeld;
        axesWereHeld = axesHeld;

        if (gameManager == null || !gameManager.inPlay || rb == null) return;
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
        float x = floatingJoystick != null ? floatingJoystick.Horizontal : Input.joystickHorizontal;
        float y = floatingJoystick != null ? floatingJoystick.Vertical : Input.joystickVertical;
        rb!.velocity = KeepOnGround(new Vec3(x * runSpeed, 0f, y * runSpeed));
        if (x != 0f || y != 0f)
        {
            // Upright on a ramp: the facing follows the travel over the ground, not its climb.
            Vec3 travel = rb.velocity;
            travel.y = 0f;
            if (travel.sqrMagnitude > 1e-12f) transform.rotation = Quat.LookRotation(travel, Vec3.up);
        }
        monsterAnimator?.SetBool("isRunning", true);
    }

    /// <summary>
    /// The rig's body is kinematic, so walls do not stop it: a step that would leave the walkable ground (walls,
    /// rocks, the arena's edge, with <see cref="groundClearance"/> to spare) slides along what it meets
    /// (<see cref="MonsterGround"/>), and the rig keeps its height above the ground, so it walks down into a pit
    /// and up a ramp instead of floating level. The monster still faces where the stick points.
    /// </summary>
    private Vec3 KeepOnGround(Vec3 velocity)
    {
        if (groundClearance <= 0f || velocity.sqrMagnitude < 1e-12f) return velocity;
        Vec3 here = transform.position;
        if (_ground == null)
        {
            _ground = new MonsterGround(NavigationSurface.For(Scene), groundClearance, home);
            heightAboveGround = home.y - _ground.HeightAt(home);
        }
        // A frame and two physics steps ahead: a frame may run two steps, and the check must see where they end.
        float look = Time.frameTime + 2f * Time.physicsStepTime;
        Vec3 step = _ground.Step(here, velocity * look, ref slideSide) * (1f / look);
        float ahead = MathF.Max(Time.frameTime, Time.physicsStepTime);
        float rise = (_ground.HeightAt(here + step * ahead) + heightAboveGround - here.y) / ahead;
        step.y = System.Math.Clamp(rise, -MaxClimbSpeed, MaxClimbSpeed);
        return step;
    }

    private void Halt()
    {
        rb!.velocity = Vec3.zero;
        monsterAnimator?.SetBool("isRunning", false);
    }

    /// <summary>The attack on doll <paramref name="dollNumber"/> (1 to 3): hold it, turn to it, attack for three seconds.</summary>
    /// <remarks>Started by the bite relay, which hosts it.</remarks>
    public IEnumerator MakeDollDead(int dollNumber)
    {
        targetIndex = dollNumber;
        victimThrown = false;
        Victim?.MakeDollStop();
        isGrabbing = true;
        Quat facing = dollNumber >= 1 && dollNumber <= dollTargets.Count ? FacingToward(dollTargets[dollNumber - 1].transform.position) : transform.rotation;

        while (!TurnStep(facing)) yield return null;
        yield return Wait.Seconds(AttackSeconds);

        if (playerAnimator != null) playerAnimator.cantBite = false;
        SetPuppetMode(MusclePuppetMode.Active);
        isGrabbing = false;
    }

    /// <summary>The attack's bite: the doll hangs by its head from the monster's head.</summary>
    public void GrabTheDoll()
    {
        if (!isGrabbing || victimThrown || headRb == null || Victim == null) return;
        Victim.DollIsGrabbed(headRb);
        PlayGrabSound();
    }

    /// <summary>The attack's throw: the doll flies to the monster's left and counts as dead.</summary>
    public void ThrowTheDoll()
    {
        if (!isGrabbing || victimThrown) return;
        victimThrown = true;
        Victim?.DollIsThrowing(ThrowDirection);
        PlayThrowSound();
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
        PlayDrop();
    }

    /// <summary>The health bar ran out: the level is lost and the body goes limp two seconds later.</summary>
    /// <param name="falloff">Pin distance fall-off for the collapse (10 after a weapon hit).</param>
    public void MonsterPlayerDies(float falloff)
    {
        isDead = true;
        gameManager?.PlayerLose();
        StopAllSequences();
        // Steering stops with the game; a running monster would otherwise glide on for ever.
        if (rb != null) rb.velocity = Vec3.zero;
        Collapse(rb, falloff);
    }

    private DollAI? Victim => targetIndex >= 1 && targetIndex <= dollAIScript.Count ? dollAIScript[targetIndex - 1] : null;
}
