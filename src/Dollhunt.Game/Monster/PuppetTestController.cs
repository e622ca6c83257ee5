using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Monster;

/// <summary>
/// A test rig for the monster's movement and a cannon: while the pointer is held (or a key or stick, as on the
/// desktop everywhere) it drives <see cref="rb"/> at stick × <see cref="runSpeed"/> in world axes, turns this
/// object to face the travel and sets "isRunning"; let go, the body stops dead. The secondary button starts
/// another firing sequence of <see cref="cannon"/>, hosted by the rig, each press one more.
/// </summary>
/// <remarks>
/// The vertical velocity is set to zero while driven and when stopped, so the body never falls. The rig stands
/// outside the arena's level flow, which is what normally loads a cannon's pool at game start: the rig loads it at
/// its own start when it is empty, so that the cannon has balls to fire.
/// </remarks>
public sealed class PuppetTestController : Component
{
    public RigidBody? rb;
    public Animator? monsterAnimator;
    /// <summary>Metres per second at full deflection.</summary>
    [Range(0, 50)] public float runSpeed;
    public Cannon? cannon;
    public FloatingJoystick? floatingJoystick;

    /// <summary>Firing sequences started so far.</summary>
    public int ShotsStarted { get; private set; }

    protected override void OnStart()
    {
        if (cannon != null && cannon.Balls.Count == 0) cannon.CreateBullets();
    }

    protected override void FrameTick()
    {
        bool running = false;
        if (rb != null)
        {
            if (Input.GetMouseButton(0) || Input.axesHeld)
            {
                float x = floatingJoystick != null ? floatingJoystick.Horizontal : Input.joystickHorizontal;
                float y = floatingJoystick != null ? floatingJoystick.Vertical : Input.joystickVertical;
                rb.velocity = new Vec3(x * runSpeed, 0f, y * runSpeed);
                if (x != 0f || y != 0f)
                {
                    Vec3 travel = rb.velocity;
                    if (travel.sqrMagnitude > 1e-12f) transform.rotation = Quat.LookRotation(travel, Vec3.up);
                }
                running = true;
            }
            else
            {
                rb.velocity = Vec3.zero;
            }
        }
        monsterAnimator?.SetBool("isRunning", running);
        if (Input.GetMouseButtonDown(1) && cannon != null)
        {
            StartSequence(cannon.CannonShoots());
            ShotsStarted++;
        }
    }
}
