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

    private RigidBody? _body;
    /// <summary>Running speed: the velocity is the stick's axes times this, m/s.</summary>
    [Range(0, 50)] public float RunSpeed;
    /// <summary>How far the monster's centre keeps from walls and the arena's edge, metres; 0 lets it roam anywhere.</summary>
    public float GroundClearance = 2f;
    private MonsterGround? _ground;
    /// <summary>Fastest rise or drop of the rig while it follows the ground, m/s: a way back up a ledge is climbed, not jumped.</summary>
    private const float MaxClimbSpeed = 6f;
    private Vec3 _home;
    private float _heightAboveGround;
    private int _slideSide = 1;
    /// <summary>True from a bite until the attack ends, or until the bitten doll escapes. Read by the hazards.</summary>
    public bool IsGrabbing;
    private GameManager? _gameManager;
    private MonsterPlayerAnimator? _playerAnimator;
    private Touch _primaryTouch;
    private bool _isRunning;
    public FloatingJoystick? FloatingJoystick;
    private int _targetIndex;
    /// <summary>The computer-controlled dolls, entry i tagged "Enemy" followed by i + 1.</summary>
    public List<DollAI> DollAIScript = new();
    /// <summary>The same dolls' objects, in the same order; the monster turns toward them.</summary>
    public List<GameObject> DollTargets = new();

    private PointerReader _pointer;
    private bool _victimThrown;
    private bool _isDead;

    /// <summary>Number (from 1) of the doll bitten last; 0 before the first bite.</summary>
    public int TargetIndex => _targetIndex;

    /// <summary>True from a press until its release; it only decides whether a grabbing monster is held still.</summary>
    public bool IsRunning => _isRunning;

    protected override void OnCreate()
    {
        _playerAnimator = Scene.FindObjectOfType<MonsterPlayerAnimator>();
        _gameManager = Scene.FindObjectOfType<GameManager>();
    }

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _home = Transform.Position;
    }

    protected override void FrameTick()
    {
        // Read every frame, so the keys' edges are against the last frame whatever the early returns below.
        PointerFrame pointer = _pointer.Read(Input);

        if (_gameManager == null || !_gameManager.InPlay || _body == null) return;
        if (IsGrabbing)
        {
            // The release is not seen here: a press that began before the bite keeps the monster still all along.
            if (!_isRunning) return;
            _body.Velocity = Vec3.Zero;
            MonsterAnimator?.SetBool("isRunning", false);
            return;
        }

        if (pointer.Touch is { } touch) _primaryTouch = touch;
        if (pointer.Began) _isRunning = true;
        if (pointer.Held) Steer();
        else Halt();
        if (pointer.Ended) _isRunning = false;
    }

    /// <summary>Velocity from the stick in world axes; the monster faces it unless the stick is centred.</summary>
    private void Steer()
    {
        float x = FloatingJoystick != null ? FloatingJoystick.Horizontal : Input.JoystickHorizontal;
        float y = FloatingJoystick != null ? FloatingJoystick.Vertical : Input.JoystickVertical;
        _body!.Velocity = KeepOnGround(new Vec3(x * RunSpeed, 0f, y * RunSpeed));
        if (x != 0f || y != 0f)
        {
            // Upright on a ramp: the facing follows the travel over the ground, not its climb.
            Vec3 travel = _body.Velocity;
            travel.Y = 0f;
            if (travel.SqrMagnitude > 1e-12f) Transform.Rotation = Quat.LookRotation(travel, Vec3.Up);
        }
        MonsterAnimator?.SetBool("isRunning", true);
    }

    /// <summary>
    /// The rig's body is kinematic, so walls do not stop it: a step that would leave the walkable ground (walls,
    /// rocks, the arena's edge, with <see cref="GroundClearance"/> to spare) slides along what it meets
    /// (<see cref="MonsterGround"/>), and the rig keeps its height above the ground, so it walks down into a pit
    /// and up a ramp instead of floating level. The monster still faces where the stick points.
    /// </summary>
    private Vec3 KeepOnGround(Vec3 velocity)
    {
        if (GroundClearance <= 0f || velocity.SqrMagnitude < 1e-12f) return velocity;
        Vec3 here = Transform.Position;
        if (_ground == null)
        {
            _ground = new MonsterGround(NavigationSurface.For(Scene), GroundClearance, _home);
            _heightAboveGround = _home.Y - _ground.HeightAt(_home);
        }
        // A frame and two physics steps ahead: a frame may run two steps, and the check must see where they end.
        float look = Time.FrameTime + 2f * Time.PhysicsStepTime;
        Vec3 step = _ground.Step(here, velocity * look, ref _slideSide) * (1f / look);
        float ahead = MathF.Max(Time.FrameTime, Time.PhysicsStepTime);
        float rise = (_ground.HeightAt(here + step * ahead) + _heightAboveGround - here.Y) / ahead;
        step.Y = System.Math.Clamp(rise, -MaxClimbSpeed, MaxClimbSpeed);
        return step;
    }

    private void Halt()
    {
        _body!.Velocity = Vec3.Zero;
        MonsterAnimator?.SetBool("isRunning", false);
    }

    /// <summary>The attack on doll <paramref name="dollNumber"/> (from 1): hold it, turn to it, attack for three seconds.</summary>
    /// <remarks>Started by the bite relay, which hosts it.</remarks>
    public IEnumerator MakeDollDead(int dollNumber)
    {
        _targetIndex = dollNumber;
        _victimThrown = false;
        Victim?.MakeDollStop();
        IsGrabbing = true;
        Quat facing = dollNumber >= 1 && dollNumber <= DollTargets.Count ? FacingToward(DollTargets[dollNumber - 1].Transform.Position) : Transform.Rotation;

        while (!TurnStep(facing)) yield return null;
        yield return Wait.Seconds(AttackSeconds);

        if (_playerAnimator != null) _playerAnimator.CantBite = false;
        SetPuppetMode(MusclePuppetMode.Active);
        IsGrabbing = false;
    }

    /// <summary>The attack's bite: the doll hangs by its head from the monster's head.</summary>
    public void GrabTheDoll()
    {
        if (!IsGrabbing || _victimThrown || HeadBody == null || Victim == null) return;
        Victim.DollIsGrabbed(HeadBody);
        PlayGrabSound();
    }

    /// <summary>The attack's throw: the doll flies to the monster's left and counts as dead.</summary>
    public void ThrowTheDoll()
    {
        if (!IsGrabbing || _victimThrown) return;
        _victimThrown = true;
        Victim?.DollIsThrowing(ThrowDirection);
        PlayThrowSound();
        if (_gameManager == null) return;
        _gameManager.NumberOfDeadDolls++;
        // A monster that died during the attack still throws, but does not win.
        if (_gameManager.NumberOfDeadDolls >= _gameManager.NumberOfDolls && !_isDead) _gameManager.MonsterWins();
    }

    /// <summary>A hazard knocked the monster during the attack: the doll drops and may be bitten again a second later.</summary>
    public void DollEscaped()
    {
        // After the throw there is nothing in the jaws to drop.
        if (_victimThrown || Victim == null) return;
        _playerAnimator?.StopAllSequences();
        IsGrabbing = false;
        _playerAnimator?.StartBitingAgain(_targetIndex);
        Victim.DollEscaped();
        PlayDrop();
    }

    /// <summary>The health bar ran out: the level is lost and the body goes limp two seconds later.</summary>
    /// <param name="falloff">Pin distance fall-off for the collapse (10 after a weapon hit).</param>
    public void MonsterPlayerDies(float falloff)
    {
        _isDead = true;
        _gameManager?.PlayerLose();
        StopAllSequences();
        // Steering stops with the game; a running monster would otherwise glide on for ever.
        if (_body != null) _body.Velocity = Vec3.Zero;
        Collapse(_body, falloff);
    }

    private DollAI? Victim => _targetIndex >= 1 && _targetIndex <= DollAIScript.Count ? DollAIScript[_targetIndex - 1] : null;
}
