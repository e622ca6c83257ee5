using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Monster;

/// <summary>
/// A test rig for the monster's movement and a cannon: while the pointer is held (or a key or stick, as on the
/// desktop everywhere) it drives <see cref="Body"/> at stick × <see cref="RunSpeed"/> in world axes, turns this
/// object to face the travel and sets "isRunning"; let go, the body stops dead. The secondary button starts
/// another firing sequence of <see cref="Cannon"/>, hosted by the rig, each press one more.
/// </summary>
/// <remarks>
/// The vertical velocity is set to zero while driven and when stopped, so the body never falls. The rig stands
/// outside the arena's level flow, which is what normally loads a cannon's pool at game start: the rig loads it at
/// its own start when it is empty, so that the cannon has balls to fire.
/// </remarks>
public sealed class PuppetTestController : Component
{
    public RigidBody? Body;
    public Animator? MonsterAnimator;
    /// <summary>Metres per second at full deflection.</summary>
    [Range(0, 50)] public float RunSpeed;
    public Cannon? Cannon;
    public FloatingJoystick? FloatingJoystick;

    /// <summary>Firing sequences started so far.</summary>
    public int ShotsStarted { get; private set; }

    protected override void OnStart()
    {
        if (Cannon != null && Cannon.Balls.Count == 0) Cannon.CreateBullets();
    }

    private PointerReader _pointer;

    protected override void FrameTick()
    {
        bool running = false;
        if (Body != null)
        {
            if (_pointer.Read(Input).Held)
            {
                float x = FloatingJoystick != null ? FloatingJoystick.Horizontal : Input.JoystickHorizontal;
                float y = FloatingJoystick != null ? FloatingJoystick.Vertical : Input.JoystickVertical;
                Body.Velocity = new Vec3(x * RunSpeed, 0f, y * RunSpeed);
                if (x != 0f || y != 0f)
                {
                    Vec3 travel = Body.Velocity;
                    if (travel.SqrMagnitude > 1e-12f) Transform.Rotation = Quat.LookRotation(travel, Vec3.Up);
                }
                running = true;
            }
            else
            {
                Body.Velocity = Vec3.Zero;
            }
        }
        MonsterAnimator?.SetBool("isRunning", running);
        if (Input.GetMouseButtonDown(1) && Cannon != null)
        {
            StartSequence(Cannon.CannonShoots());
            ShotsStarted++;
        }
    }
}
