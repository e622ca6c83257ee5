using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Camera;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Doll;

/// <summary>
/// The player's doll. While the pointer (a touch on a phone, the mouse or a deflected key or stick elsewhere) is
/// held it drives the root body along the root's facing and turns the root joint toward the joystick direction,
/// seen from the doll camera; released, the root body stops.
/// </summary>
/// <remarks>
/// Bodies and joints of the parts are cached in the start hook. The doll does nothing on the frame tick while it
/// is held or while the level flow says the game is not running; its physics tick still walks on the last requests.
/// Partial so that the doll's actions (weapons, being caught) can live beside the locomotion.
/// </remarks>
[ParallelFrameTick]
public partial class DollController : DollBody
{
    internal Touch theTouch;
    internal GameManager gameManager = null!;

    public FloatingJoystick floatingJoystick = null!;

    /// <summary>True while a cannon action runs; the camera glide to the cannon runs while it is true.</summary>
    internal bool shootingCannon;
    internal bool spearIsFired;
    /// <summary>The chase camera whose orientation turns joystick input into world directions.</summary>
    public DollChaseCamera dollCamera = null!;

    /// <summary>How far either stick axis may wander and still count as held still (a gamepad stick trembles).</summary>
    private const float StickStillness = 0.02f;
    private bool steeringHeld;
    private float heldHorizontal;
    private float heldVertical;
    private Vec3 heldCameraAngles;

    internal List<RigidBody> dollPartsRbs = new(DollPart.Count);
    internal List<ConfigurableJoint> dollPartsJoints = new(DollPart.Count);

    protected override RigidBody PartBody(int part) => dollPartsRbs[part];
    protected override ConfigurableJoint PartJoint(int part) => dollPartsJoints[part];
    protected override bool HasBody => base.HasBody && dollPartsJoints.Count == DollPart.Count;
    protected override bool SkipsGroundCheck => isGrabbed;

    protected override void PlaceCenterOfMassMarker() => centerOfMassMarker.transform.position = CenterOfMassPoint;

    protected override void OnCreate()
    {
        gameManager = Scene.FindObjectOfType<GameManager>()!;
        base.OnCreate();
    }

    protected override void OnStart()
    {
        base.OnStart();
        dollPartsRbs.Clear();
        dollPartsJoints.Clear();
        foreach (GameObject part in bodyParts)
        {
            dollPartsRbs.Add(part.GetComponent<RigidBody>()!);
            dollPartsJoints.Add(part.GetComponent<ConfigurableJoint>()!);
        }
    }

    protected override void FrameTick()
    {
        if (isGrabbed) return;
        if (!gameManager.inPlay)
        {
            // After a result the player's hands are off the doll: it stops where it is and keeps its balance, however
            // the stick is held (a walk on would carry it off an ice floe).
            if (gameManager.HasStarted && !inAir) ReleaseSteering();
            if (gameManager.HasStarted) BalanceAndStepFrame();
            return;
        }
        if (!inAir)
        {
            if (Input.platform is RuntimePlatform.Android or RuntimePlatform.IPhone)
            {
                if (Input.touchCount > 0)
                {
                    theTouch = Input.GetTouch(0);
                    PlayerMovement();
                }
                else
                {
                    ReleaseSteering();
                }
            }
            else if (Input.GetMouseButton(0) || Input.axesHeld)
            {
                PlayerMovement();
            }
            else
            {
                ReleaseSteering();
            }
        }
        BalanceAndStepFrame();
    }

    private void ReleaseSteering()
    {
        steeringHeld = false;
        RootBody.velocity = Vec3.zero;
        if (WalkForward && moveAxisUsed)
        {
            WalkForward = false;
            isKeyDown = false;
            moveAxisUsed = false;
        }
    }

    /// <summary>
    /// Drives the root along its present facing and turns the root joint toward the stick, relative to the camera as
    /// it stood when the stick last moved.
    /// </summary>
    /// <remarks>
    /// The chase camera turns as the doll walks off the line to the monster; reading it afresh every frame bent a
    /// held diagonal into a curve. So a stick that holds still keeps the world direction it was given, and any move
    /// of the stick (or a new press) reads the camera again.
    /// </remarks>
    internal void PlayerMovement()
    {
        float horizontal = floatingJoystick.Horizontal;
        float vertical = floatingJoystick.Vertical;
        if (!steeringHeld || MathF.Abs(horizontal - heldHorizontal) > StickStillness || MathF.Abs(vertical - heldVertical) > StickStillness)
        {
            steeringHeld = true;
            heldHorizontal = horizontal;
            heldVertical = vertical;
            heldCameraAngles = dollCamera.transform.eulerAngles;
        }
        Vec3 cameraAngles = heldCameraAngles;
        Quat view = Quat.Euler(-cameraAngles.x, -cameraAngles.y, 0f);
        Vec3 direction = view * new Vec3(-horizontal, 0f, vertical);

        RootBody.velocity = PartTransform(DollPart.Root).forward * dollSpeed * (float)stopFactor;

        if (horizontal != 0f || vertical != 0f)
            PartJoint(DollPart.Root).targetRotation = Quat.LookRotation(new Vec3(direction.x, 0f, direction.z), Vec3.up);

        if (!WalkForward && !moveAxisUsed)
        {
            WalkForward = true;
            isKeyDown = true;
            moveAxisUsed = true;
        }
    }
}
