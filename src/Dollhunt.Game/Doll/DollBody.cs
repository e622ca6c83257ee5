using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Tweening;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

/// <summary>
/// What the player's doll (<see cref="DollController"/>) and a computer-controlled doll (<see cref="DollAI"/>) share
/// beyond walking: the hold, the monster's catch (hung by the head, thrown limp, escaped), and the body's side of the
/// weapons (the gun in the right hand, a spear made in the hand, the stand at a cannon) with their joint poses.
/// </summary>
/// <remarks>
/// The two dolls differ only in who decides: the player's pointer or the computer doll's rules. The operations
/// with the names the monsters and the level call live on the two subclasses and lead here.
/// Poses are raw joint targets, written as they are (not normalised).
/// Shots and throws go where the doll heads, not where the arm points: the arm keeps its springs and sways with
/// the gait, and a barrel that follows it sent bullets into the ground a few metres ahead. A gentle assist bends
/// them to <see cref="AimTarget"/> when the monster stands a little off the heading and within reach.
/// </remarks>
public abstract class DollBody : DollLocomotion, IWeaponAim
{
    private const float GunSeconds = 5f;
    /// <summary>Metres from a cannon marker to the standing spot, along the marker's right axis.</summary>
    private const float CannonStandOff = 1.5f;
    /// <summary>Metres along the marker's right axis of the point the doll faces.</summary>
    private const float CannonFacingReach = 200f;
    private const float CannonSlideSeconds = 1f;
    private static readonly Wait CannonHalfSecond = Wait.Seconds(0.5f);
    private static readonly Wait CannonPoseSeconds = Wait.Seconds(0.8f);

    internal static readonly Quat GunBodyPose = new(0f, 0f, 0f, 1f);
    internal static readonly Quat GunUpperArmPose = new(0.3f, 0f, 0f, 1f);
    internal static readonly Quat GunLowerArmPose = new(0.6f, -0.15f, -0.2f, 1f);
    internal static readonly Quat SpearBodyPose = new(0.25f, 0f, 0f, 1f);
    internal static readonly Quat SpearUpperArmPose = new(0f, 0f, -0.3f, 1f);
    internal static readonly Quat SpearLowerArmPose = new(0.65f, -1f, 0f, 1f);
    internal static readonly Quat CannonRootPose = new(0f, 0f, 0f, 1f);
    internal static readonly Quat CannonUpperRightArmPose = new(0.2f, -0.35f, -0.25f, 1f);
    internal static readonly Quat CannonLowerRightArmPose = new(0.65f, -0.8f, 0.15f, 1f);
    internal static readonly Quat CannonUpperLeftArmPose = new(0.2f, -0.35f, -0.25f, -1f);
    internal static readonly Quat CannonLowerLeftArmPose = new(0.65f, 0.8f, 0.15f, 1f);

    /// <summary>Forward speed of the root body, m/s.</summary>
    [Range(0, 20)] public float DollSpeed;

    /// <summary>
    /// Seconds a thrown doll (out of play for the rest of the level) must lie still before its parts are made
    /// kinematic, so that it costs the solver nothing; 0 leaves it dynamic.
    /// </summary>
    [NonNegative] public float SettleSeconds = 2f;

    /// <summary>A doll whose root and torso are slower than this, m/s, lies still (its limp limbs may still sway a little).</summary>
    private const float SettledSpeed = 0.25f;

    /// <summary>1 walks, 0 holds the root still while steering goes on.</summary>
    public int StopFactor = 1;

    /// <summary>The doll object's collision layer number, taken by the start hook; a manned cannon gets it.</summary>
    internal int LayerMask;

    /// <summary>The gun carried in the right hand; hidden until a gun pickup.</summary>
    public GameObject? Gun;

    /// <summary>The controller of <see cref="Gun"/>; its burst runs as a sequence of this doll.</summary>
    public GunController? GunController;

    /// <summary>The spear made in the hand at a spear pickup.</summary>
    public Template? Spear;

    /// <summary>Where a new spear is made: its world position and rotation.</summary>
    public GameObject? SpearSpawnPoint;

    /// <summary>The object a new spear is attached to.</summary>
    public GameObject? SpearHand;

    /// <summary>The spear made by the last pickup.</summary>
    public GameObject? SpearInHand;

    /// <summary>The joint made by the last grab.</summary>
    internal FixedJoint? GrabbedJoint;

    /// <summary>The part of the monster that the aim assist bends shots and throws toward: the middle of its body.</summary>
    public GameObject? AimTarget;

    /// <summary>Degrees off the heading within which the assist bends a shot or throw to <see cref="AimTarget"/>.</summary>
    [Range(0, 90)] public float AimAssistDegrees = 15f;

    /// <summary>Metres along the ground within which the assist works.</summary>
    [NonNegative] public float AimAssistRange = 25f;

    /// <summary>Degrees above level of a spear thrown along the heading (no assist).</summary>
    [Range(0, 45)] public float ThrowRiseDegrees = 10f;

    /// <summary>
    /// Fastest run, m/s, the assist leads a target by: a knock or a jump of the puppet moves a body part faster than
    /// any monster runs, and leading by that would send the shot astray.
    /// </summary>
    private const float MaxLeadSpeed = 8f;

    /// <summary>Below this distance along the ground the target is nearly overhead and gives no direction to bend to.</summary>
    private const float AssistNearest = 0.5f;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GunController != null) GunController.Aim = this;
    }

    protected override void OnStart() => LayerMask = GameObject.Layer;

    // ---- aim ----

    /// <summary>The doll's heading along the ground: the way its root faces and walks.</summary>
    private Vec3 Heading
    {
        get
        {
            Vec3 f = Root.Transform.Forward;
            var flat = new Vec3(f.X, 0f, f.Z);
            // A doll lying face down or up has no heading of its own; keep shooting straight ahead of the root.
            return flat.SqrMagnitude > 1e-6f ? flat.Normalized : f;
        }
    }

    /// <summary>
    /// The direction of a shot or throw from <paramref name="from"/>: the heading raised by <paramref name="riseDegrees"/>,
    /// or straight at <see cref="AimTarget"/> when it stands within <see cref="AimAssistDegrees"/> of the heading and
    /// <see cref="AimAssistRange"/> along the ground.
    /// </summary>
    /// <remarks>
    /// The assist leads a moving monster by the time the shot takes at <paramref name="speed"/> m/s: a spear takes
    /// half a second over 15 m, in which a running monster leaves the line.
    /// </remarks>
    internal Vec3 AimDirection(Vec3 from, float riseDegrees, float speed)
    {
        if (AssistFinds(from))
        {
            Transform target = AimTarget!.Transform;
            Vec3 to = target.Position - from;
            RigidBody? body = AimTarget.GetComponent<RigidBody>();
            if (body != null && speed > 0f)
            {
                // Along the ground: the body's bob up and down with each stride is no way it is going.
                Vec3 v = body.Velocity;
                var run = new Vec3(v.X, 0f, v.Z);
                if (run.SqrMagnitude > MaxLeadSpeed * MaxLeadSpeed) run = run.Normalized * MaxLeadSpeed;
                to += run * (to.Magnitude / speed);
            }
            return to.Normalized;
        }
        Vec3 heading = Heading;
        float rise = riseDegrees * MathF.PI / 180f;
        return heading * MathF.Cos(rise) + Vec3.Up * MathF.Sin(rise);
    }

    /// <summary>
    /// True when a shot from <paramref name="from"/> would be bent to <see cref="AimTarget"/>: it stands within
    /// <see cref="AimAssistDegrees"/> of the heading and <see cref="AimAssistRange"/> along the ground.
    /// </summary>
    protected bool AssistFinds(Vec3 from)
    {
        if (AimTarget == null || !AimTarget.ActiveInHierarchy) return false;
        Vec3 to = AimTarget.Transform.Position - from;
        var flat = new Vec3(to.X, 0f, to.Z);
        float along = flat.Magnitude;
        return along > AssistNearest && along <= AimAssistRange && Vec3.Angle(Heading, flat) <= AimAssistDegrees;
    }

    /// <summary>True when <paramref name="point"/> lies within <paramref name="degrees"/> of the heading, along the ground.</summary>
    protected bool Faces(Vec3 point, float degrees)
    {
        Vec3 to = point - Root.Transform.Position;
        var flat = new Vec3(to.X, 0f, to.Z);
        return flat.SqrMagnitude < 1e-6f || Vec3.Angle(Heading, flat) <= degrees;
    }

    /// <summary>
    /// A held doll holds its fire: hung from the monster's head its heading still found the monster, and a caught
    /// doll shot its captor dead at point blank.
    /// </summary>
    bool IWeaponAim.ReadyToFire => !IsGrabbed;

    /// <summary>Bullets leave the muzzle level along the heading, bent by the assist.</summary>
    Vec3 IWeaponAim.ShotDirection(Vec3 from, float speed) => AimDirection(from, 0f, speed);

    // ---- the hold and the catch ----

    /// <summary>Holds the doll where it stands, by its root: no walking, no balancing.</summary>
    protected void HoldStill()
    {
        WalkForward = false;
        IsGrabbed = true;
        SetRootKinematic(true);
    }

    /// <summary>Ends a hold without a grab.</summary>
    protected void ReleaseHold()
    {
        WalkForward = true;
        IsGrabbed = false;
        SetRootKinematic(false);
    }

    /// <summary>Hangs the held doll by its head from the monster's head.</summary>
    protected void HangFrom(RigidBody monsterHead)
    {
        SetRootKinematic(false);
        GrabbedJoint = HeadGrab.Attach(Head, monsterHead);
        SweepParts();
    }

    /// <summary>Lets go and hurls the doll along <paramref name="direction"/>; it stays limp for the rest of the level.</summary>
    protected void ThrowLimp(Vec3 direction)
    {
        RemoveGrabJoint();
        // The swing of the attack whips a hanging doll's parts far faster than the throw means to: let go of that
        // speed, so the doll flies as the throw's impulse says and lands in the arena.
        ForEachPart(static b =>
        {
            b.Velocity = Vec3.Zero;
            b.AngularVelocity = Vec3.Zero;
        });
        SweepParts();
        Root?.GetComponent<RigidBody>()?.AddForce(direction * HeadGrab.ThrowImpulse, ForceMode.Impulse);
        ActivateRagdoll();
        if (SettleSeconds > 0f) StartSequence(SettleWhenStill());
    }

    /// <summary>
    /// Swept contacts for every part from the bite on: swung and thrown, each moves many times its own size in a step
    /// and would pass through a floor or a wall between two steps.
    /// </summary>
    private void SweepParts() => ForEachPart(static b => b.CollisionDetectionMode = CollisionDetectionMode.Continuous);

    /// <summary>Each part's body, read off the parts: a doll may be caught before its start hook has cached them.</summary>
    private void ForEachPart(Action<RigidBody> act)
    {
        foreach (GameObject? part in BodyParts)
        {
            if (part?.GetComponent<RigidBody>() is { } body) act(body);
        }
    }

    /// <summary>Waits until the root and torso have lain still for <see cref="SettleSeconds"/>, then makes every part kinematic.</summary>
    private System.Collections.IEnumerator SettleWhenStill()
    {
        float still = 0f;
        while (still < SettleSeconds)
        {
            yield return null;
            bool moving = Moving(PartBody(DollPart.Root)) || Moving(PartBody(DollPart.Body));
            still = moving ? 0f : still + Time.FrameTime * Time.TimeScale;
        }
        ToggleRigidbodies(false);

        static bool Moving(RigidBody? b) => b != null && b.IsSimulated && b.Velocity.SqrMagnitude > SettledSpeed * SettledSpeed;
    }

    /// <summary>The carrying monster dropped the doll: it falls free with its drives on and walks on.</summary>
    protected void EscapeGrab()
    {
        WalkForward = true;
        IsGrabbed = false;
        SetRootKinematic(false);
        RemoveGrabJoint();
    }

    protected void SetRootKinematic(bool kinematic)
    {
        // Read off the part: the Monster may hold a doll before the doll's start hook has cached its bodies.
        RigidBody? root = Root?.GetComponent<RigidBody>();
        if (root != null) root.IsKinematic = kinematic;
    }

    private void RemoveGrabJoint()
    {
        if (HeadGrab.Release(Head) == GrabbedJoint) GrabbedJoint = null;
    }

    // ---- the gun ----

    /// <summary>
    /// Stops this doll's sequences (an earlier burst among them), shows the gun, fires a burst as a sequence of this
    /// doll, raises the right arm and puts the gun away 5 seconds later.
    /// </summary>
    /// <remarks>A later pickup restarts the 5 seconds: the gun stays out for its own burst.</remarks>
    protected void ArmGun()
    {
        TakeGun();
        FireGun();
    }

    /// <summary>Stops this doll's sequences (an earlier burst among them), shows the gun and raises the right arm.</summary>
    protected void TakeGun()
    {
        StopAllSequences();
        Gun?.SetActive(true);
        WriteArmPose(GunBodyPose, GunUpperArmPose, GunLowerArmPose);
    }

    /// <summary>Fires a burst as a sequence of this doll and puts the gun away 5 seconds later.</summary>
    protected void FireGun()
    {
        if (GunController != null) StartSequence(GunController.ShootAtEnemy());
        CancelScheduled(nameof(GunIsEmpty));
        Schedule(nameof(GunIsEmpty), GunSeconds);
    }

    /// <summary>Hides the gun and puts the arm back at rest; the burst ends on its own.</summary>
    internal void GunIsEmpty()
    {
        Gun?.SetActive(false);
        WriteArmPose(BodyTarget, UpperRightArmTarget, LowerRightArmTarget);
    }

    // ---- the spear ----

    /// <summary>Makes a spear at <see cref="SpearSpawnPoint"/>, attaches it to the hand and cocks the arm.</summary>
    protected SpearController? TakeSpear()
    {
        if (Spear == null || SpearSpawnPoint == null) return null;
        Transform at = SpearSpawnPoint.Transform;
        SpearInHand = Spear.Instantiate(Scene, at.Position, at.Rotation);
        if (SpearHand != null) SpearInHand.Transform.SetParent(SpearHand.Transform, true);
        WriteArmPose(SpearBodyPose, SpearUpperArmPose, SpearLowerArmPose);
        return SpearInHand.GetComponent<SpearController>();
    }

    /// <summary>Throws <paramref name="held"/> along the heading, a little up, or at the monster when the assist finds it.</summary>
    /// <remarks>The hand's pose plays no part: it follows the walk and the cocked arm, and pointed the spear into the ground.</remarks>
    protected void ThrowSpear(SpearController held)
    {
        Vec3 flight = AimDirection(held.Transform.Position, ThrowRiseDegrees, held.FlightSpeed);
        // The spear flies along its −forward.
        held.Transform.Rotation = Quat.LookRotation(-flight, Vec3.Up);
        held.ThrowSpear();
    }

    /// <summary>Where a spear in the hand starts its flight.</summary>
    protected Vec3 SpearPosition => HeldSpear?.Transform.Position ?? (SpearSpawnPoint != null ? SpearSpawnPoint.Transform.Position : Root.Transform.Position);

    /// <summary>The spear of the last pickup, if it is still there.</summary>
    protected SpearController? HeldSpear => SpearInHand != null && !SpearInHand.IsDestroyed ? SpearInHand.GetComponent<SpearController>() : null;

    /// <summary>Sets the upper right arm's swing spring (damper and maximum force unchanged).</summary>
    protected void SetUpperArmSpring(float spring) => SetSwingSpring(DollPart.UpperRightArm, spring);

    /// <summary>Sets the body's swing spring (damper and maximum force unchanged).</summary>
    protected void SetBodySpring(float spring) => SetSwingSpring(DollPart.Body, spring);

    private void SetSwingSpring(int part, float spring)
    {
        ConfigurableJoint joint = PartJoint(part);
        AngularDrive drive = joint.AngularYZDrive;
        drive.PositionSpring = spring;
        joint.AngularYZDrive = drive;
    }

    /// <summary>Writes the body, upper right arm and lower right arm targets, in that order.</summary>
    protected void WriteArmPose(Quat body, Quat upperArm, Quat lowerArm)
    {
        if (!HasBody) return;
        PartJoint(DollPart.Body).TargetRotation = body;
        PartJoint(DollPart.UpperRightArm).TargetRotation = upperArm;
        PartJoint(DollPart.LowerRightArm).TargetRotation = lowerArm;
    }

    // ---- the cannon ----

    /// <summary>The sequence in which this doll goes to or mans a cannon; the monster's catch ends it.</summary>
    internal Sequence? CannonManning;

    /// <summary>
    /// Ends the doll's cannon sequence, if one runs, so its <c>finally</c> gives the cannon back. True when one ran.
    /// </summary>
    /// <remarks>For the catch: a manning that ran on would end by letting the doll go from the monster's hold.</remarks>
    protected bool GiveUpCannon()
    {
        Sequence? manning = CannonManning;
        CannonManning = null;
        if (manning is not { IsRunning: true }) return false;
        manning.Stop();
        return true;
    }

    /// <summary>
    /// The steps of manning a cannon, the same for both dolls: the marker named "none", the approach (facing along
    /// the marker's right axis as seen from <paramref name="facingFrom"/>), half a second later the root held, half a
    /// second later the cannon pose, 0.8 s later the cannon fires (on layer 0) for <paramref name="firing"/>, then
    /// the firing stops, the pose is left a frame later and the marker is named "CannonCon" again.
    /// </summary>
    /// <remarks>
    /// Cut short (the doll's sequences stopped by a catch, the doll switched off or destroyed, the level unloaded),
    /// the <c>finally</c> gives the cannon back: firing stopped, the cannon's layer as it was before the approach,
    /// the marker named "CannonCon" so the next doll can man it. The doll's arms go back to rest and its walking
    /// speed factor to 1; the hold (root kinematic, walking off) is left to whoever cut the manning short.
    /// </remarks>
    protected IEnumerator ManTheCannon(Transform marker, Vec3 facingFrom, Wait firing)
    {
        marker.GameObject.Name = CannonNames.Manned;
        GameObject? cannonObject = CannonObject(marker);
        int layerBefore = cannonObject != null ? cannonObject.Layer : 0;
        Cannon? cannon = null;
        bool completed = false;
        try
        {
            ApproachCannon(marker, facingFrom);
            yield return CannonHalfSecond;

            SettleAtCannon();
            yield return CannonHalfSecond;

            WriteCannonPose();
            yield return CannonPoseSeconds;

            cannon = CannonOf(marker);
            if (cannon != null) StartSequence(cannon.CannonShoots());
            SetCannonLayer(marker, 0);
            yield return firing;

            cannon?.StopThemAll();
            yield return Wait.EndOfFrame;

            LeaveCannonPose();
            yield return Wait.EndOfFrame;
            completed = true;
        }
        finally
        {
            if (!completed)
            {
                cannon?.StopThemAll();
                SetCannonLayer(marker, layerBefore);
                RestArms();
                StopFactor = 1;
            }
            marker.GameObject.Name = CannonNames.Free;
        }
    }

    /// <summary>
    /// The approach to a cannon: held, slid over a second to the standing spot 1.5 m along the marker's right axis
    /// (root and centre-of-mass marker together, eased), the cannon on the doll's layer, facing along the right axis
    /// as seen from <paramref name="facingFrom"/>.
    /// </summary>
    protected void ApproachCannon(Transform marker, Vec3 facingFrom)
    {
        StopFactor = 0;
        HoldStill();
        Vec3 right = marker.Right;
        Vec3 m = marker.Position;
        var spot = new Vec3(m.X + right.X * CannonStandOff, RootBody.Position.Y, m.Z + right.Z * CannonStandOff);
        Tween.MoveBody(this, RootBody, spot, CannonSlideSeconds);
        Tween.Move(this, CenterOfMassMarker.Transform, spot, CannonSlideSeconds);
        SetCannonLayer(marker, LayerMask);
        SetRootKinematic(false);
        Vec3 f = m + right * CannonFacingReach - facingFrom;
        f.Y = 0f;
        if (f.SqrMagnitude > 1e-12f) PartJoint(DollPart.Root).TargetRotation = Quat.Inverse(Quat.LookRotation(f, Vec3.Up));
    }

    /// <summary>After the slide: root held kinematic, upper-body pose reset if one was asked for.</summary>
    protected void SettleAtCannon()
    {
        SetRootKinematic(true);
        ResetPlayerPose();
    }

    /// <summary>Both arms on the cannon and the root's target straight.</summary>
    protected void WriteCannonPose()
    {
        PartJoint(DollPart.Root).TargetRotation = CannonRootPose;
        PartJoint(DollPart.UpperRightArm).TargetRotation = CannonUpperRightArmPose;
        PartJoint(DollPart.LowerRightArm).TargetRotation = CannonLowerRightArmPose;
        PartJoint(DollPart.UpperLeftArm).TargetRotation = CannonUpperLeftArmPose;
        PartJoint(DollPart.LowerLeftArm).TargetRotation = CannonLowerLeftArmPose;
    }

    /// <summary>Root free again and both arms back at rest.</summary>
    protected void LeaveCannonPose()
    {
        SetRootKinematic(false);
        RestArms();
    }

    /// <summary>Both arms' joint targets back at rest.</summary>
    private void RestArms()
    {
        PartJoint(DollPart.UpperRightArm).TargetRotation = UpperRightArmTarget;
        PartJoint(DollPart.LowerRightArm).TargetRotation = LowerRightArmTarget;
        PartJoint(DollPart.UpperLeftArm).TargetRotation = UpperLeftArmTarget;
        PartJoint(DollPart.LowerLeftArm).TargetRotation = LowerLeftArmTarget;
    }

    /// <summary>Puts the cannon object (child 0 of the marker) on <paramref name="layer"/>.</summary>
    protected static void SetCannonLayer(Transform marker, int layer)
    {
        GameObject? cannon = CannonObject(marker);
        if (cannon != null) cannon.Layer = layer;
    }

    /// <summary>Child 0 of a cannon marker: the cannon object.</summary>
    protected static GameObject? CannonObject(Transform marker) => marker.ChildCount > 0 ? marker.GetChild(0).GameObject : null;

    /// <summary>The <see cref="Cannon"/> on child 0 of a cannon marker.</summary>
    protected static Cannon? CannonOf(Transform marker) => CannonObject(marker)?.GetComponent<Cannon>();
}
