using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Game.Doll;

/// <summary>
/// The locomotion shared by the player's doll (<see cref="DollController"/>) and a computer-controlled doll
/// (<see cref="DollAI"/>): thirteen bodies on configurable joints, kept upright by the root joint's drive, moved by
/// the root body's velocity, with legs stepped by nudging the leg joints' raw target rotations.
/// </summary>
/// <remarks>
/// The frame tick steers, predicts steps, checks the ground and places the centre-of-mass marker; the physics
/// tick runs the walk cycle and the upper-body pose reset. The two doll types differ only in steering, in how they
/// reach their parts' bodies and joints, and in how the marker follows the centre of mass; those are the abstract
/// members. State that level data must not set is internal: the doll's other actions and the tests read it.
/// Positions are world metres; the step comparisons use world z only, not the doll's facing.
/// The physics tick touches only the doll's own parts, so with threading on the dolls' physics ticks run in parallel.
/// </remarks>
[ParallelPhysicsTick]
public abstract class DollLocomotion : Component
{
    // Offsets of one physics tick of a step, as factors of StepHeight, added to the x component of the raw targets.
    private const float ForwardStepUpperLeg = 0.09f;
    private const float ForwardStepLowerLeg = -0.09f;
    private const float ForwardOtherUpperLeg = -0.12f;
    private const float BackwardStepLowerLeg = -0.07f;
    private const float BackwardOtherUpperLeg = 0.02f;
    private const float RightUpperLegBlendRate = 8f;
    private const float RightLowerLegBlendRate = 17f;
    private const float LeftUpperLegBlendRate = 7f;
    private const float LeftLowerLegBlendRate = 18f;
    private const float UnsupportedPullDown = 200f;
    private const float GetUpSpeed = 1f;
    private const float DriveOffSpring = 25f;

    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject Root = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject Body = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject Head = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject UpperRightArm = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject LowerRightArm = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject UpperLeftArm = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject LowerLeftArm = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject UpperRightLeg = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject LowerRightLeg = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject UpperLeftLeg = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject LowerLeftLeg = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject RightFoot = null!;
    [NeedsComponents(typeof(RigidBody), typeof(ConfigurableJoint))] public GameObject LeftFoot = null!;

    public RigidBody? RightHand;
    public RigidBody? LeftHand;

    /// <summary>Every rigid body of the doll's active object tree at creation.</summary>
    internal RigidBody[] RagBodies = Array.Empty<RigidBody>();

    /// <summary>The centre-of-mass marker: placed by <see cref="CenterOfMass"/>, compared with the feet by <see cref="StepPrediction"/>.</summary>
    public GameObject CenterOfMassMarker = null!;


    public string ThisPlayerLayer = "Player_1";
    public bool AutoGetUpWhenPossible = true;
    public bool UseStepPrediction = true;
    /// <summary>Length of the ground ray, metres.</summary>
    public float BalanceHeight = 2.5f;
    public float BalanceStrength = 5000f;
    public float CoreStrength = 1500f;
    public float LimbStrength = 500f;
    /// <summary>Seconds of one step.</summary>
    public float StepDuration = 0.2f;
    public float StepHeight = 1.7f;
    public float FeetMountForce = 25f;
    public float ArmReachStiffness = 2000f;

    internal float RightStepTimer;
    internal float LeftStepTimer;
    internal bool WalkForward;
    internal bool WalkBackward;
    internal bool StepRight;
    internal bool StepLeft;
    internal bool RightStepLatched;
    internal bool LeftStepLatched;
    internal bool Balanced = true;
    internal bool ResetPose;
    internal bool IsKeyDown;
    internal bool MoveAxisUsed;
    internal bool ReachLeftAxisUsed;
    internal bool ReachRightAxisUsed;

    public bool Jumping;
    public bool IsJumping;
    public bool InAir;

    internal Vec3 CenterOfMassPoint;
    internal GameObject[] BodyParts = Array.Empty<GameObject>();
    // The parts' transforms, read every tick (an object keeps its transform for life).
    private Transform[] _partTransforms = Array.Empty<Transform>();

    /// <summary>
    /// True once the creation hook has gathered the thirteen parts. A doll whose object was never active has no body
    /// yet: the operations that drive its joints (a scripted call, a monster's throw out of turn) then do nothing.
    /// </summary>
    protected virtual bool HasBody => BodyParts.Length == DollPart.Count;

    internal AngularDrive BalanceOn;
    internal AngularDrive PoseOn;
    internal AngularDrive CoreStiffness;
    internal AngularDrive ReachStiffness;
    internal AngularDrive DriveOff;

    internal Quat HeadTarget;
    internal Quat BodyTarget;
    internal Quat UpperRightArmTarget;
    internal Quat LowerRightArmTarget;
    internal Quat UpperLeftArmTarget;
    internal Quat LowerLeftArmTarget;
    internal Quat UpperRightLegTarget;
    internal Quat LowerRightLegTarget;
    internal Quat UpperLeftLegTarget;
    internal Quat LowerLeftLegTarget;

    /// <summary>Hold flag: while true neither tick does anything.</summary>
    internal bool IsGrabbed;

    // Layer lookups by name cost a string scan; the ground ray runs every frame for every doll.
    private int _groundMask;
    /// <summary>The collider the ground ray hit last (null after a miss): the ray tries it first.</summary>
    private Collider? _lastGround;

    /// <summary>The rigid body of part <paramref name="part"/> (a <see cref="DollPart"/> index).</summary>
    protected abstract RigidBody PartBody(int part);

    /// <summary>The configurable joint of part <paramref name="part"/> (a <see cref="DollPart"/> index).</summary>
    protected abstract ConfigurableJoint PartJoint(int part);

    /// <summary>Moves <see cref="CenterOfMassMarker"/> after <see cref="CenterOfMassPoint"/> has been computed.</summary>
    protected abstract void PlaceCenterOfMassMarker();

    /// <summary>Part of the hold test that only the player's doll makes inside <see cref="GroundCheck"/>.</summary>
    protected virtual bool SkipsGroundCheck => false;

    protected RigidBody RootBody => PartBody(DollPart.Root);

    /// <summary>The transform of part <paramref name="part"/> (a <see cref="DollPart"/> index).</summary>
    protected Transform PartTransform(int part) => _partTransforms[part];

    protected override void OnCreate()
    {
        PlayerSetup();
        RagBodies = GameObject.GetComponentsInChildren<RigidBody>();
        // Shifting by −1 when no layer is named "Ground" selects layer 31, as the ray always has.
        _groundMask = 1 << Host.Layers.NameToLayer("Ground");
    }

    protected override void PhysicsTick()
    {
        if (IsGrabbed) return;
        Walking();
        ResetPlayerPose();
    }

    /// <summary>Frame-tick steps shared by both dolls after their steering.</summary>
    protected void BalanceAndStepFrame()
    {
        bool summed = false;
        if (Balanced && UseStepPrediction)
        {
            StepPrediction();
            CenterOfMass();
            summed = MarkerMovesNoPart();
        }
        if (!UseStepPrediction) ResetWalkCycle();
        GroundCheck();
        // The ground check moves nothing, so a second sum would give the same point; the marker still moves twice.
        if (summed) PlaceCenterOfMassMarker();
        else CenterOfMass();
    }

    /// <summary>True when placing the marker cannot move a part: it is none of them and nothing hangs below it.</summary>
    private bool MarkerMovesNoPart()
    {
        if (CenterOfMassMarker.Transform.ChildCount != 0) return false;
        for (int part = 0; part < BodyParts.Length; part++)
        {
            if (BodyParts[part] == CenterOfMassMarker) return false;
        }
        return true;
    }

    /// <summary>Builds the drive presets and the part array and captures the joints' rest targets.</summary>
    internal void PlayerSetup()
    {
        BalanceOn = Preset(BalanceStrength);
        PoseOn = Preset(LimbStrength);
        CoreStiffness = Preset(CoreStrength);
        ReachStiffness = Preset(ArmReachStiffness);
        DriveOff = Preset(DriveOffSpring);

        BodyParts = new GameObject[DollPart.Count]
        {
            Root, Body, Head, UpperRightArm, LowerRightArm, UpperLeftArm, LowerLeftArm,
            UpperRightLeg, LowerRightLeg, UpperLeftLeg, LowerLeftLeg, RightFoot, LeftFoot,
        };
        _partTransforms = new Transform[DollPart.Count];
        for (int part = 0; part < DollPart.Count; part++) _partTransforms[part] = BodyParts[part].Transform;

        // The cached lists of the player's doll do not exist yet at creation: read the joints off the parts.
        BodyTarget = JointOn(DollPart.Body).TargetRotation;
        HeadTarget = JointOn(DollPart.Head).TargetRotation;
        UpperRightArmTarget = JointOn(DollPart.UpperRightArm).TargetRotation;
        LowerRightArmTarget = JointOn(DollPart.LowerRightArm).TargetRotation;
        UpperLeftArmTarget = JointOn(DollPart.UpperLeftArm).TargetRotation;
        LowerLeftArmTarget = JointOn(DollPart.LowerLeftArm).TargetRotation;
        UpperRightLegTarget = JointOn(DollPart.UpperRightLeg).TargetRotation;
        LowerRightLegTarget = JointOn(DollPart.LowerRightLeg).TargetRotation;
        UpperLeftLegTarget = JointOn(DollPart.UpperLeftLeg).TargetRotation;
        LowerLeftLegTarget = JointOn(DollPart.LowerLeftLeg).TargetRotation;
    }

    private static AngularDrive Preset(float spring)
    {
        var drive = default(AngularDrive);
        drive.PositionSpring = spring;
        drive.PositionDamper = 0f;
        drive.MaximumForce = float.PositiveInfinity;
        return drive;
    }

    private ConfigurableJoint JointOn(int part) => BodyParts[part].GetComponent<ConfigurableJoint>()!;

    /// <summary>The summed mass of the doll's bodies, kg (0 before the creation hook has gathered them).</summary>
    internal float PartsMass
    {
        get
        {
            float mass = 0f;
            foreach (RigidBody body in RagBodies) mass += body.Mass;
            return mass;
        }
    }

    /// <summary>Every collected body becomes kinematic when <paramref name="state"/> is false, dynamic when true.</summary>
    public void ToggleRigidbodies(bool state)
    {
        foreach (RigidBody body in RagBodies) body.IsKinematic = !state;
    }

    // ---- walk cycle ----

    /// <summary>The walk reset: with no walk requested, the step timers, step flags and latches clear.</summary>
    internal void ResetWalkCycle()
    {
        if (WalkForward || WalkBackward) return;
        RightStepTimer = 0f;
        LeftStepTimer = 0f;
        StepRight = false;
        StepLeft = false;
        RightStepLatched = false;
        LeftStepLatched = false;
    }

    /// <summary>Raises (or, with no drive held, drops) the walk requests from where the marker lies against both feet.</summary>
    internal void StepPrediction()
    {
        ResetWalkCycle();
        Transform marker = CenterOfMassMarker.Transform;
        Transform rightFoot = _partTransforms[DollPart.RightFoot];
        Transform leftFoot = _partTransforms[DollPart.LeftFoot];

        if (marker.Position.Z < rightFoot.Position.Z && marker.Position.Z < leftFoot.Position.Z) WalkBackward = true;
        else if (!IsKeyDown) WalkBackward = false;

        if (marker.Position.Z > rightFoot.Position.Z && marker.Position.Z > leftFoot.Position.Z) WalkForward = true;
        else if (!IsKeyDown) WalkForward = false;
    }

    /// <summary>One physics tick of the walk cycle: first-step choice, both legs' steps or returns, the foot presses.</summary>
    internal void Walking()
    {
        if (InAir) return;
        float dt = Time.PhysicsStepTime;
        Transform rightFoot = _partTransforms[DollPart.RightFoot];
        Transform leftFoot = _partTransforms[DollPart.LeftFoot];

        if (WalkForward)
        {
            if (rightFoot.Position.Z < leftFoot.Position.Z && !StepLeft && !RightStepLatched)
            {
                StepRight = true;
                RightStepLatched = true;
                LeftStepLatched = true;
            }
            if (rightFoot.Position.Z > leftFoot.Position.Z && !StepRight && !LeftStepLatched)
            {
                StepLeft = true;
                LeftStepLatched = true;
                RightStepLatched = true;
            }
        }
        if (WalkBackward)
        {
            if (rightFoot.Position.Z > leftFoot.Position.Z && !StepLeft && !RightStepLatched)
            {
                StepRight = true;
                RightStepLatched = true;
                LeftStepLatched = true;
            }
            if (rightFoot.Position.Z < leftFoot.Position.Z && !StepRight && !LeftStepLatched)
            {
                StepLeft = true;
                LeftStepLatched = true;
                RightStepLatched = true;
            }
        }

        // Right then left: a right step that ends hands over to the left one within this same tick, a left step
        // that ends hands over to the right one at the next tick.
        StepLeg(ref StepRight, ref RightStepTimer, ref StepLeft, DollPart.UpperRightLeg, DollPart.LowerRightLeg, DollPart.UpperLeftLeg,
            DollPart.RightFoot, UpperRightLegTarget, LowerRightLegTarget, RightUpperLegBlendRate, RightLowerLegBlendRate, dt);
        StepLeg(ref StepLeft, ref LeftStepTimer, ref StepRight, DollPart.UpperLeftLeg, DollPart.LowerLeftLeg, DollPart.UpperRightLeg,
            DollPart.LeftFoot, UpperLeftLegTarget, LowerLeftLegTarget, LeftUpperLegBlendRate, LeftLowerLegBlendRate, dt);
    }

    /// <summary>
    /// One leg's share of the walk cycle tick: while it steps, its foot presses down, the step's offsets go onto
    /// its own thigh and shin and onto the other thigh, and the step ends after <c>StepDuration</c>; otherwise its
    /// targets blend back to the rest pose and, while the walk cycle runs, both feet press down.
    /// </summary>
    private void StepLeg(ref bool stepping, ref float timer, ref bool otherStepping, int upperLeg, int lowerLeg, int otherUpperLeg,
        int foot, Quat upperRest, Quat lowerRest, float upperBlendRate, float lowerBlendRate, float dt)
    {
        if (stepping)
        {
            timer += dt;
            PressFoot(foot, dt);
            if (WalkForward)
            {
                AddToTargetX(upperLeg, ForwardStepUpperLeg * StepHeight);
                AddToTargetX(lowerLeg, ForwardStepLowerLeg * StepHeight * 2f);
                AddToTargetX(otherUpperLeg, ForwardOtherUpperLeg * StepHeight * 0.5f);
            }
            if (WalkBackward)
            {
                // A backward step leaves its own thigh's target as it is (written back unchanged).
                ConfigurableJoint upper = PartJoint(upperLeg);
                upper.TargetRotation = upper.TargetRotation;
                AddToTargetX(lowerLeg, BackwardStepLowerLeg * StepHeight * 2f);
                AddToTargetX(otherUpperLeg, BackwardOtherUpperLeg * StepHeight * 0.5f);
            }
            if (timer > StepDuration)
            {
                stepping = false;
                timer = 0f;
                if (WalkForward || WalkBackward) otherStepping = true;
                // Without a request the cycle ends here, unlatched: a frame tick that raises the request again before
                // its reset runs (the player's stick does) must find a first step to take, not a latched cycle.
                else if (!otherStepping) RightStepLatched = LeftStepLatched = false;
            }
        }
        else
        {
            BlendTarget(upperLeg, upperRest, upperBlendRate * dt);
            BlendTarget(lowerLeg, lowerRest, lowerBlendRate * dt);
            // A doll that stands (no request, no step) leaves its feet be: pressed into the ground every tick, they
            // slipped under the legs' pull and the stance crept.
            if (!WalkForward && !WalkBackward && !otherStepping) return;
            PressFoot(DollPart.RightFoot, dt);
            PressFoot(DollPart.LeftFoot, dt);
        }
    }

    /// <summary>Adds <paramref name="k"/> to the raw target's x component; the result is deliberately not renormalised.</summary>
    private void AddToTargetX(int part, float k)
    {
        ConfigurableJoint joint = PartJoint(part);
        Quat t = joint.TargetRotation;
        t.X += k;
        joint.TargetRotation = t;
    }

    private void BlendTarget(int part, Quat restTarget, float fraction)
    {
        ConfigurableJoint joint = PartJoint(part);
        joint.TargetRotation = Quat.Lerp(joint.TargetRotation, restTarget, fraction);
    }

    private void PressFoot(int part, float dt) =>
        PartBody(part).AddForce(new Vec3(0f, -FeetMountForce * dt, 0f), ForceMode.Impulse);

    // ---- ground check, knock-out, recovery ----

    /// <summary>
    /// Ray from the root along its own down axis against "Ground": balance comes back only on ground with the root
    /// slower than 1 m/s; with no ground under the root it is pulled down and loses balance.
    /// </summary>
    internal void GroundCheck()
    {
        if (SkipsGroundCheck) return;
        Transform root = _partTransforms[DollPart.Root];
        if (GroundRay(root) && !InAir && !IsJumping && !ReachRightAxisUsed && !ReachLeftAxisUsed)
        {
            if (Balanced) return;
            if (RootBody.Velocity.Magnitude < GetUpSpeed && AutoGetUpWhenPossible) Balanced = true;
            return;
        }
        if (GroundRay(root)) return;
        RootBody.AddForce(Vec3.Down * UnsupportedPullDown, ForceMode.Force);
        if (Balanced) Balanced = false;
    }

    private bool GroundRay(Transform root)
    {
        Vec3 down = -root.Up;
        bool hit;
        RaycastHit ground;
        // Only whether there is ground matters (the debug line wants the nearest point): the ground hit last time
        // answers that without searching the broad phase, unless the ray now misses it.
        if (!DebugDraw.Enabled && _lastGround != null && Physics.RaycastCollider(_lastGround, root.Position, down, out ground, BalanceHeight, _groundMask))
        {
            hit = true;
        }
        else
        {
            hit = Physics.Raycast(root.Position, down, out ground, BalanceHeight, _groundMask);
            _lastGround = hit ? ground.Collider : null;
        }
        if (DebugDraw.Enabled)
        {
            Vec3 end = hit ? ground.Point : root.Position + down * BalanceHeight;
            DebugDraw.Line(root.Position, end, hit ? GroundRayHit : GroundRayMiss);
        }
        return hit;
    }

    private static readonly Color GroundRayHit = new(0.3f, 1f, 0.4f);
    private static readonly Color GroundRayMiss = new(1f, 0.3f, 0.2f);

    /// <summary>Goes limp: every joint but the body's gets the weak <c>DriveOff</c> drive (a reaching arm is left alone).</summary>
    public void ActivateRagdoll()
    {
        if (!HasBody) return;
        Balanced = false;
        SetDrives(DollPart.Root, DriveOff);
        SetDrives(DollPart.Head, DriveOff);
        if (!ReachRightAxisUsed)
        {
            SetDrives(DollPart.UpperRightArm, DriveOff);
            SetDrives(DollPart.LowerRightArm, DriveOff);
        }
        if (!ReachLeftAxisUsed)
        {
            SetDrives(DollPart.UpperLeftArm, DriveOff);
            SetDrives(DollPart.LowerLeftArm, DriveOff);
        }
        for (int part = DollPart.UpperRightLeg; part <= DollPart.LeftFoot; part++) SetDrives(part, DriveOff);
    }

    /// <summary>Stiffens again: the root gets <c>BalanceOn</c>, head, arms, legs and feet <c>PoseOn</c>; the body keeps its drive.</summary>
    protected void DeactivateRagdoll()
    {
        if (!HasBody) return;
        Balanced = true;
        SetDrives(DollPart.Root, BalanceOn);
        SetDrives(DollPart.Head, PoseOn);
        if (!ReachRightAxisUsed)
        {
            SetDrives(DollPart.UpperRightArm, PoseOn);
            SetDrives(DollPart.LowerRightArm, PoseOn);
        }
        if (!ReachLeftAxisUsed)
        {
            SetDrives(DollPart.UpperLeftArm, PoseOn);
            SetDrives(DollPart.LowerLeftArm, PoseOn);
        }
        for (int part = DollPart.UpperRightLeg; part <= DollPart.LeftFoot; part++) SetDrives(part, PoseOn);
        ResetPose = true;
    }

    private void SetDrives(int part, AngularDrive drive)
    {
        ConfigurableJoint joint = PartJoint(part);
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
    }

    /// <summary>On request, puts the body and arm targets back to the rest pose (not while jumping).</summary>
    internal void ResetPlayerPose()
    {
        if (!ResetPose || Jumping) return;
        PartJoint(DollPart.Body).TargetRotation = BodyTarget;
        PartJoint(DollPart.UpperRightArm).TargetRotation = UpperRightArmTarget;
        PartJoint(DollPart.LowerRightArm).TargetRotation = LowerRightArmTarget;
        PartJoint(DollPart.UpperLeftArm).TargetRotation = UpperLeftArmTarget;
        PartJoint(DollPart.LowerLeftArm).TargetRotation = LowerLeftArmTarget;
        ResetPose = false;
    }

    /// <summary>A foot reported "Ground": an airborne doll lands and its upper body pose is restored.</summary>
    public void PlayerLanded()
    {
        if (!InAir || IsJumping || Jumping) return;
        ResetPose = true;
        InAir = false;
    }

    // ---- centre of mass ----

    /// <summary>Mass-weighted mean of the thirteen part origins (not the bodies' own centres), then the marker.</summary>
    internal void CenterOfMass()
    {
        float totalMass = 0f;
        Vec3 weighted = Vec3.Zero;
        for (int part = 0; part < DollPart.Count; part++)
        {
            float m = PartBody(part).Mass;
            totalMass += m;
            weighted += _partTransforms[part].Position * m;
        }
        CenterOfMassPoint = weighted / totalMass;
        PlaceCenterOfMassMarker();
    }
}
