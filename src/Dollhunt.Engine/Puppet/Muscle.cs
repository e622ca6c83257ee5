using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Engine.Puppet;

/// <summary>
/// One part of a puppet's body and the animated bone it follows. Level data writes it as a map inside
/// <see cref="MusclePuppet.Muscles"/>: <c>{target: ./Skeleton/Hips, body: ./Body/Hips:RigidBody}</c>.
/// </summary>
public sealed class Muscle
{
    /// <summary>The animated bone (a plain transform the animator writes) this part follows.</summary>
    public Transform? Target;

    /// <summary>The physical part.</summary>
    public RigidBody? Body;

    /// <summary>
    /// The joint that holds the part to its parent part; its drives are the muscle. Left empty, the puppet takes the
    /// <see cref="ConfigurableJoint"/> on the body's object, if any. The root part usually has none.
    /// </summary>
    public ConfigurableJoint? Joint;

    /// <summary>Multiplies the puppet's <see cref="MusclePuppet.PinWeight"/> for this part's position pin (0 leaves it unpinned).</summary>
    public float PinWeight = 1f;

    /// <summary>
    /// Weight of the rotation pin, which turns the part toward its bone's world rotation; multiplied by the puppet's
    /// pin weight. 0 by default: give it to the root part, which has no muscle to keep it upright.
    /// </summary>
    public float RotationPinWeight;

    /// <summary>Multiplies the puppet's muscle spring and damper on this part's joint.</summary>
    public float MuscleWeight = 1f;

    // ---- bind data, captured when the puppet starts ----
    internal bool Bound;
    /// <summary>The connected part's muscle, or −1 when the joint holds to the world or to a body outside the puppet.</summary>
    internal int ParentIndex = -1;
    /// <summary>The bone the parent frame is read from when the joint's other side is not a muscle (null: the world).</summary>
    internal Transform? ParentFrame;
    /// <summary>The part's origin in its bone's frame.</summary>
    internal Vec3 PositionInBone;
    /// <summary>The part's rotation in its bone's frame.</summary>
    internal Quat RotationInBone;
    /// <summary>The bone's rotation relative to the parent frame at bind time.</summary>
    internal Quat BindRelative;
    // Per-frame samples of the target pose (centre of mass and rotation), for the pin's feed-forward velocity.
    internal bool HasSample;
    internal Vec3 SampledCentre;
    internal Quat SampledRotation;
    internal Vec3 TargetVelocity;
    internal Vec3 TargetAngularVelocity;
    // Drive last written, so an unchanged drive is not rewritten every tick.
    internal float WrittenSpring = float.NaN;
    internal float WrittenDamper = float.NaN;
}
