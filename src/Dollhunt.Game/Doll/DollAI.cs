using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

/// <summary>
/// A computer-controlled doll: on every frame tick it drives its root body forward along the root's facing; its
/// patrol and weapon sequences turn that facing through the root joint's target rotation.
/// </summary>
/// <remarks>
/// Looks its parts' bodies and joints up once, at creation, and moves its centre-of-mass marker
/// toward the computed point by clamp(5 × frame time, 0, 1) per computation. It never drops its drive flags, so
/// once step prediction raises a walk request only a hold clears it.
/// </remarks>
[ParallelFrameTick]
public partial class DollAI : DollBody
{
    private const float MarkerFollowRate = 5f;

    internal Vec3 VecToTarget;
    internal Vec3 VecToTargetFlat;
    public List<GameObject> RunPoints = new();
    internal int RunPointIndex;
    internal bool FindingRunPoint;
    internal Vec3 TargetPosition;
    /// <summary>Arrival radius at a run point, metres.</summary>
    public float TargetDistance = 5f;
    /// <summary>The point of the doll from which steering vectors are measured.</summary>
    public GameObject? MainBody;
    /// <summary>The monster the doll tracks with a weapon.</summary>
    public GameObject? Monster;
    /// <summary>Spear throwing distance, metres.</summary>
    public float DisToMonster = 30f;
    /// <summary>Distance from which a doll with a gun stands and fires at the monster, metres.</summary>
    public float DisToMonsterWithGun = 30f;
    /// <summary>Arrival radius at a cannon marker, metres.</summary>
    public float DisToCannon = 5f;
    /// <summary>
    /// Seconds a walking doll may make no headway toward its run point before it gives the point up for the next
    /// one (something stands in the way); 0 never gives up.
    /// </summary>
    [NonNegative] public float StallSeconds;

    // Looked up once at creation: a part's body and joint stay for the doll's life.
    private RigidBody[] _partBodies = Array.Empty<RigidBody>();
    private ConfigurableJoint[] _partJoints = Array.Empty<ConfigurableJoint>();

    protected override RigidBody PartBody(int part) => _partBodies[part];
    protected override ConfigurableJoint PartJoint(int part) => _partJoints[part];
    protected override bool HasBody => base.HasBody && _partJoints.Length == DollPart.Count;

    protected override void OnCreate()
    {
        base.OnCreate();
        _partBodies = new RigidBody[BodyParts.Length];
        _partJoints = new ConfigurableJoint[BodyParts.Length];
        for (int part = 0; part < BodyParts.Length; part++)
        {
            _partBodies[part] = BodyParts[part].GetComponent<RigidBody>()!;
            _partJoints[part] = BodyParts[part].GetComponent<ConfigurableJoint>()!;
        }
    }

    protected override void PlaceCenterOfMassMarker()
    {
        Transform marker = CenterOfMassMarker.Transform;
        Vec3 from = marker.Position;
        float fraction = MathUtil.Clamp01(MarkerFollowRate * Time.FrameTime);
        marker.Position = from + (CenterOfMassPoint - from) * fraction;
    }

    protected override void OnStart()
    {
        base.OnStart();
        StartSequence(DollNormalTargeting());
    }

    protected override void FrameTick()
    {
        if (IsGrabbed) return;
        if (!InAir) PlayerMovementAI();
        BalanceAndStepFrame();
    }

    internal void PlayerMovementAI()
    {
        RootBody.Velocity = PartTransform(DollPart.Root).Forward * DollSpeed * (float)StopFactor;
        if (!WalkForward && !MoveAxisUsed)
        {
            WalkForward = true;
            IsKeyDown = true;
            MoveAxisUsed = true;
        }
    }

    /// <summary>Stiffens the doll again; not called by the game, open to level data.</summary>
    public new void DeactivateRagdoll() => base.DeactivateRagdoll();
}
