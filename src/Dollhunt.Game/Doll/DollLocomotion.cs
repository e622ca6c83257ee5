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
    internal RigidBody[] ragBodies = Array.Empty<RigidBody>();

    /// <summary>The centre-of-mass marker: placed by <see cref="CenterOfMass"/>, compared with the feet by <see cref="StepPrediction"/>.</summary>
    public GameObject centerOfMassMarker = null!;


    public string thisPlayerLayer = "Player_1";
    public bool autoGetUpWhenPossible = true;
    public bool useStepPrediction = true;
    /// <summary>Length of the ground ray, metres.</summary>
    public float balanceHeight = 2.5f;
    public float balanceStrength = 5000f;
    public float coreStrength = 1500f;
    public float limbStrength = 500f;
    /// <summary>Seconds of one step.</summary>
    public float StepDuration = 0.2f;
    public float StepHeight = 1.7f;
    public float FeetMountForce = 25f;
    public float armReachStiffness = 2000f;

    internal float rightStepTimer;
    internal float leftStepTimer;
    internal bool WalkForward;
    internal bool WalkBackward;
    internal bool StepRight;
    internal bool StepLeft;
    internal bool rightStepLatched;
    internal bool leftStepLatched;
    internal bool balanced = true;
    internal bool ResetPose;
    internal bool isKeyDown;
    internal bool moveAxisUsed;
    internal bool reachLeftAxisUsed;
    internal bool reachRightAxisUsed;

    public bool jumping;
    public bool isJumping;
    public bool inAir;

    internal Vec3 CenterOfMassPoint;
    internal GameObject[] bodyParts = Array.Empty<GameObject>();
    // The parts' transforms, read every tick (an object keeps its transform for life).
    private Transform[] _partTransforms = Array.Empty<Transform>();

    /// <summary>
    /// True once the creation hook has gathered the thirteen parts. A doll whose object was never active has no body
    /// yet: the operations that drive its joints (a scripted call, a monster's throw out of turn) then do nothing.
    /// </summary>
    protected virtual bool HasBody => bodyParts.Length == DollPart.Count;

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
    internal bool isGrabbed;

    // Layer lookups by name cost a string scan; the ground ray runs every frame for every doll.
    private int _groundMask;
    /// <summary>The collider the ground ray hit last (null after a miss): the ray tries it first.</summary>
    private Collider? _lastGround;

    /// <summary>The rigid body of part <paramref name="part"/> (a <see cref="DollPart"/> index).</summary>
    protected abstract RigidBody PartBody(int part);

    /// <summary>The configurable joint of part <paramref name="part"/> (a <see cref="DollPart"/> index).</summary>
    protected abstract ConfigurableJoint PartJoint(int part);

    /// <summary>Moves <see cref="centerOfMassMarker"/> after <see cref="CenterOfMassPoint"/> has been computed.</summary>
    protected abstract void PlaceCenterOfMassMarker();

    /// <summary>Part of the hold test that only the player's doll makes inside <see cref="GroundCheck"/>.</summary>
    protected virtual bool SkipsGroundCheck => false;

    protected RigidBody RootBody => PartBody(DollPart.Root);

    /// <summary>The transform of part <paramref name="part"/> (a <see cref="DollPart"/> index).</summary>
    protected Transform PartTransform(int part) => _partTransforms[part];

    protected override void OnCreate()
    {
        PlayerSetup();
        ragBodies = gameObject.GetComponentsInChildren<RigidBody>();
        // Shifting by −1 when no layer is named "Ground" selects layer 31, as the ray always has.
        _groundMask = 1 << Host.Layers.NameToLayer("Ground");
    }

    protected override void PhysicsTick()
    {
        if (isGrabbed) return;
        Walking();
        ResetPlayerPose();
    }

    /// <summary>Frame-tick steps shared by both dolls after their steering.</summary>
    protected void BalanceAndStepFrame()
    {
        bool summed = false;
        if (balanced && useStepPrediction)
        {
            StepPrediction();
            CenterOfMass();
            summed = MarkerMovesNoPart();
        }
        if (!useStepPrediction) ResetWalkCycle();
        GroundCheck();
        // The ground check moves nothing, so a second sum would give the same point; the marker still moves twice.
        if (summed) PlaceCenterOfMassMarker();
        else CenterOfMass();
    }

    /// <summary>True when placing the marker cannot move a part: it is none of them and nothing hangs below it.</summary>
    private bool MarkerMovesNoPart()
    {
        if (centerOfMassMarker.transform.childCount != 0) return false;
        for (int part = 0; part < bodyParts.Length; part++)
        {
            if (bodyParts[part] == centerOfMassMarker) return false;
        }
        return true;
    }

    /// <summary>Builds the drive presets and the part array and captures the joints' rest targets.</summary>
    internal void PlayerSetup()
    {
        BalanceOn = Preset(balanceStrength);
        PoseOn = Preset(limbStrength);
        CoreStiffness = Preset(coreStrength);
        ReachStiffness = Preset(armReachStiffness);
        DriveOff = Preset(DriveOffSpring);

        bodyParts = new GameObject[DollPart.Count]
        {
            Root, Body, Head, UpperRightArm, LowerRightArm, UpperLeftArm, LowerLeftArm,
            UpperRightLeg, LowerRightLeg, UpperLeftLeg, LowerLeftLeg, RightFoot, LeftFoot,
        };
        _partTransforms = new Transform[DollPart.Count];
        for (int part = 0; part < DollPart.Count; part++) _partTransforms[part] = bodyParts[part].transform;

        // The cached lists of the player's doll do not exist yet at creation: read the joints off the parts.
        BodyTarget = JointOn(DollPart.Body).targetRotation;
        HeadTarget = JointOn(DollPart.Head).targetRotation;
        UpperRightArmTarget = JointOn(DollPart.UpperRightArm).targetRotation;
        LowerRightArmTarget = JointOn(DollPart.LowerRightArm).targetRotation;
        UpperLeftArmTarget = JointOn(DollPart.UpperLeftArm).targetRotation;
        LowerLeftArmTarget = JointOn(DollPart.LowerLeftArm).targetRotation;
        UpperRightLegTarget = JointOn(DollPart.UpperRightLeg).targetRotation;
        LowerRightLegTarget = JointOn(DollPart.LowerRightLeg).targetRotation;
        UpperLeftLegTarget = JointOn(DollPart.UpperLeftLeg).targetRotation;
        LowerLeftLegTarget = JointOn(DollPart.LowerLeftLeg).targetRotation;
    }

    private static AngularDrive Preset(float spring)
    {
        var drive = default(AngularDrive);
        drive.positionSpring = spring;
        drive.positionDamper = 0f;
        drive.maximumForce = float.PositiveInfinity;
        return drive;
    }

    private ConfigurableJoint JointOn(int part) => bodyParts[part].GetComponent<ConfigurableJoint>()!;

    /// <summary>Every collected body becomes kinematic when <paramref name="state"/> is false, dynamic when true.</summary>
    public void ToggleRigidbodies(bool state)
    {
        foreach (RigidBody body in ragBodies) body.isKinematic = !state;
    }

    // ---- walk cycle ----

    /// <summary>The walk reset: with no walk requested, the step timers, step flags and latches clear.</summary>
    internal void ResetWalkCycle()
    {
        if (WalkForward || WalkBackward) return;
        rightStepTimer = 0f;
        leftStepTimer = 0f;
        StepRight = false;
        StepLeft = false;
        rightStepLatched = false;
        leftStepLatched = false;
    }

    /// <summary>Raises (or, with no drive held, drops) the walk requests from where the marker lies against both feet.</summary>
    internal void StepPrediction()
    {
        ResetWalkCycle();
        Transform marker = centerOfMassMarker.transform;
        Transform rightFoot = _partTransforms[DollPart.RightFoot];
        Transform leftFoot = _partTransforms[DollPart.LeftFoot];

        if (marker.position.z < rightFoot.position.z && marker.position.z < leftFoot.position.z) WalkBackward = true;
        else if (!isKeyDown) WalkBackward = false;

        if (marker.position.z > rightFoot.position.z && marker.position.z > leftFoot.position.z) WalkForward = true;
        else if (!isKeyDown) WalkForward = false;
    }

    /// <summary>One physics tick of the walk cycle: first-step choice, both legs' steps or returns, the foot presses.</summary>
    internal void Walking()
    {
        if (inAir) return;
        float dt = Time.physicsStepTime;
        Transform rightFoot = _partTransforms[DollPart.RightFoot];
        Transform leftFoot = _partTransforms[DollPart.LeftFoot];

        if (WalkForward)
        {
            if (rightFoot.position.z < leftFoot.position.z && !StepLeft && !rightStepLatched)
            {
                StepRight = true;
                rightStepLatched = true;
                leftStepLatched = true;
            }
            if (rightFoot.position.z > leftFoot.position.z && !StepRight && !leftStepLatched)
            {
                StepLeft = true;
                leftStepLatched = true;
                rightStepLatched = true;
            }
        }
        if (WalkBackward)
        {
            if (rightFoot.position.z > leftFoot.position.z && !StepLeft && !rightStepLatched)
            {
                StepRight = true;
                rightStepLatched = true;
                leftStepLatched = true;
            }
            if (rightFoot.position.z < leftFoot.position.z && !StepRight && !leftStepLatched)
            {
                StepLeft = true;
                leftStepLatched = true;
                rightStepLatched = true;
            }
        }

        // Right then left: a right step that ends hands over to the left one within this same tick, a left step
        // that ends hands over to the right one at the next tick.
        StepLeg(ref StepRight, ref rightStepTimer, ref StepLeft, DollPart.UpperRightLeg, DollPart.LowerRightLeg, DollPart.UpperLeftLeg,
            DollPart.RightFoot, UpperRightLegTarget, LowerRightLegTarget, RightUpperLegBlendRate, RightLowerLegBlendRate, dt);
        StepLeg(ref StepLeft, ref leftStepTimer, ref StepRight, DollPart.UpperLeftLeg, DollPart.LowerLeftLeg, DollPart.UpperRightLeg,
            DollPart.LeftFoot, UpperLeftLegTarget, LowerLeftLegTarget, LeftUpperLegBlendRate, LeftLowerLegBlendRate, dt);
    }

    /// <summary>
    /// One leg's share of the walk cycle tick: while it steps, its foot presses down, the step's offsets go onto
    /// its own thigh and shin and onto the other thigh, and the step ends after <c>StepDuration</c>; otherwise its
    /// targets blend back to the rest pose and both feet press down.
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
                upper.targetRotation = upper.targetRotation;
                AddToTargetX(lowerLeg, BackwardStepLowerLeg * StepHeight * 2f);
                AddToTargetX(otherUpperLeg, BackwardOtherUpperLeg * StepHeight * 0.5f);
            }
            if (timer > StepDuration)
            {
                stepping = false;
                timer = 0f;
                if (WalkForward || WalkBackward) otherStepping = true;
            }
        }
        else
        {
            BlendTarget(upperLeg, upperRest, upperBlendRate * dt);
            BlendTarget(lowerLeg, lowerRest, lowerBlendRate * dt);
            PressFoot(DollPart.RightFoot, dt);
            PressFoot(DollPart.LeftFoot, dt);
        }
    }

    /// <summary>Adds <paramref name="k"/> to the raw target's x component; the result is deliberately not renormalised.</summary>
    private void AddToTargetX(int part, float k)
    {
        ConfigurableJoint joint = PartJoint(part);
        Quat t = joint.targetRotation;
        t.x += k;
        joint.targetRotation = t;
    }

    private void BlendTarget(int part, Quat restTarget, float fraction)
    {
        ConfigurableJoint joint = PartJoint(part);
        joint.targetRotation = Quat.Lerp(joint.targetRotation, restTarget, fraction);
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
        if (GroundRay(root) && !inAir && !isJumping && !reachRightAxisUsed && !reachLeftAxisUsed)
        {
            if (balanced) return;
            if (RootBody.velocity.magnitude < GetUpSpeed && autoGetUpWhenPossible) balanced = true;
            return;
        }
        if (GroundRay(root)) return;
        RootBody.AddForce(Vec3.down * UnsupportedPullDown, ForceMode.Force);
        if (balanced) balanced = false;
    }

    private bool GroundRay(Transform root)
    {
        Vec3 down = -root.up;
        bool hit;
        RaycastHit ground;
        // Only whether there is ground matters (the debug line wants the nearest point): the ground hit last time
        // answers that without searching the broad phase, unless the ray now misses it.
        if (!DebugDraw.Enabled && _lastGround != null && Physics.RaycastCollider(_lastGround, root.position, down, out ground, balanceHeight, _groundMask))
        {
            hit = true;
        }
        else
        {
            hit = Physics.Raycast(root.position, down, out ground, balanceHeight, _groundMask);
            _lastGround = hit ? ground.collider : null;
        }
        if (DebugDraw.Enabled)
        {
            Vec3 end = hit ? ground.point : root.position + down * balanceHeight;
            DebugDraw.Line(root.position, end, hit ? GroundRayHit : GroundRayMiss);
        }
        return hit;
    }

    private static readonly Color GroundRayHit = new(0.3f, 1f, 0.4f);
    private static readonly Color GroundRayMiss = new(1f, 0.3f, 0.2f);

    /// <summary>Goes limp: every joint but the body's gets the weak <c>DriveOff</c> drive (a reaching arm is left alone).</summary>
    public void ActivateRagdoll()
    {
        if (!HasBody) return;
        balanced = false;
        SetDrives(DollPart.Root, DriveOff);
        SetDrives(DollPart.Head, DriveOff);
        if (!reachRightAxisUsed)
        {
            SetDrives(DollPart.UpperRightArm, DriveOff);
            SetDrives(DollPart.LowerRightArm, DriveOff);
        }
        if (!reachLeftAxisUsed)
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
        balanced = true;
        SetDrives(DollPart.Root, BalanceOn);
        SetDrives(DollPart.Head, PoseOn);
        if (!reachRightAxisUsed)
        {
            SetDrives(DollPart.UpperRightArm, PoseOn);
            SetDrives(DollPart.LowerRightArm, PoseOn);
        }
        if (!reachLeftAxisUsed)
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
        joint.angularXDrive = drive;
        joint.angularYZDrive = drive;
    }

    /// <summary>On request, puts the body and arm targets back to the rest pose (not while jumping).</summary>
    internal void ResetPlayerPose()
    {
        if (!ResetPose || jumping) return;
        PartJoint(DollPart.Body).targetRotation = BodyTarget;
        PartJoint(DollPart.UpperRightArm).targetRotation = UpperRightArmTarget;
        PartJoint(DollPart.LowerRightArm).targetRotation = LowerRightArmTarget;
        PartJoint(DollPart.UpperLeftArm).targetRotation = UpperLeftArmTarget;
        PartJoint(DollPart.LowerLeftArm).targetRotation = LowerLeftArmTarget;
        ResetPose = false;
    }

    /// <summary>A foot reported "Ground": an airborne doll lands and its upper body pose is restored.</summary>
    public void PlayerLanded()
    {
        if (!inAir || isJumping || jumping) return;
        ResetPose = true;
        inAir = false;
    }

    // ---- centre of mass ----

    /// <summary>Mass-weighted mean of the thirteen part origins (not the bodies' own centres), then the marker.</summary>
    internal void CenterOfMass()
    {
        float totalMass = 0f;
        Vec3 weighted = Vec3.zero;
        for (int part = 0; part < DollPart.Count; part++)
        {
            float m = PartBody(part).mass;
            totalMass += m;
            weighted += _partTransforms[part].position * m;
        }
        CenterOfMassPoint = weighted / totalMass;
        PlaceCenterOfMassMarker();
    }
}
