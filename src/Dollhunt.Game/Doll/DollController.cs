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
    internal Touch PrimaryTouch;
    private PointerReader _pointer;
    internal GameManager GameManager = null!;

    public FloatingJoystick FloatingJoystick = null!;

    /// <summary>True while a cannon action runs; the camera glide to the cannon runs while it is true.</summary>
    internal bool ShootingCannon;
    internal bool SpearIsFired;
    /// <summary>The chase camera whose orientation turns joystick input into world directions.</summary>
    public DollChaseCamera DollCamera = null!;

    /// <summary>How far either stick axis may wander and still count as held still (a gamepad stick trembles).</summary>
    private const float StickStillness = 0.02f;
    private bool _steeringHeld;
    private float _heldHorizontal;
    private float _heldVertical;
    private Vec3 _heldCameraAngles;

    internal List<RigidBody> DollPartsRbs = new(DollPart.Count);
    internal List<ConfigurableJoint> DollPartsJoints = new(DollPart.Count);

    protected override RigidBody PartBody(int part) => DollPartsRbs[part];
    protected override ConfigurableJoint PartJoint(int part) => DollPartsJoints[part];
    protected override bool HasBody => base.HasBody && DollPartsJoints.Count == DollPart.Count;
    protected override bool SkipsGroundCheck => IsGrabbed;

    protected override void PlaceCenterOfMassMarker() => CenterOfMassMarker.Transform.Position = CenterOfMassPoint;

    protected override void OnCreate()
    {
        GameManager = Scene.FindObjectOfType<GameManager>()!;
        base.OnCreate();
    }

    protected override void OnStart()
    {
        base.OnStart();
        DollPartsRbs.Clear();
        DollPartsJoints.Clear();
        foreach (GameObject part in BodyParts)
        {
            DollPartsRbs.Add(part.GetComponent<RigidBody>()!);
            DollPartsJoints.Add(part.GetComponent<ConfigurableJoint>()!);
        }
    }

    protected override void FrameTick()
    {
        if (IsGrabbed) return;
        if (!GameManager.InPlay)
        {
            // After a result the player's hands are off the doll: it stops where it is and keeps its balance, however
            // the stick is held (a walk on would carry it off an ice floe).
            if (GameManager.HasStarted && !InAir) ReleaseSteering();
            if (GameManager.HasStarted) BalanceAndStepFrame();
            return;
        }
        if (!InAir)
        {
            PointerFrame pointer = _pointer.Read(Input);
            if (pointer.Touch is { } touch) PrimaryTouch = touch;
            if (pointer.Held) PlayerMovement();
            else ReleaseSteering();
        }
        BalanceAndStepFrame();
    }

    private void ReleaseSteering()
    {
        _steeringHeld = false;
        RootBody.Velocity = Vec3.Zero;
        if (WalkForward && MoveAxisUsed)
        {
            WalkForward = false;
            IsKeyDown = false;
            MoveAxisUsed = false;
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
        float horizontal = FloatingJoystick.Horizontal;
        float vertical = FloatingJoystick.Vertical;
        if (!_steeringHeld || MathF.Abs(horizontal - _heldHorizontal) > StickStillness || MathF.Abs(vertical - _heldVertical) > StickStillness)
        {
            _steeringHeld = true;
            _heldHorizontal = horizontal;
            _heldVertical = vertical;
            _heldCameraAngles = DollCamera.Transform.EulerAngles;
        }
        Vec3 cameraAngles = _heldCameraAngles;
        Quat view = Quat.Euler(-cameraAngles.X, -cameraAngles.Y, 0f);
        Vec3 direction = view * new Vec3(-horizontal, 0f, vertical);

        RootBody.Velocity = PartTransform(DollPart.Root).Forward * DollSpeed * (float)StopFactor;

        if (horizontal != 0f || vertical != 0f)
            PartJoint(DollPart.Root).TargetRotation = Quat.LookRotation(new Vec3(direction.X, 0f, direction.Z), Vec3.Up);

        if (!WalkForward && !MoveAxisUsed)
        {
            WalkForward = true;
            IsKeyDown = true;
            MoveAxisUsed = true;
        }
    }
}
