using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Engine.Puppet;

/// <summary>
/// A muscle-driven puppet: makes a physical body (rigid bodies held together by <see cref="ConfigurableJoint"/>s)
/// follow an animated skeleton (plain transforms an animator writes). Each <see cref="Muscle"/> pairs one
/// part with the bone it follows.
/// </summary>
/// <remarks>
/// <para>What the settings do to the body, each physics tick (all are read every tick, so game code may write them
/// at any time, e.g. <c>puppet.state = MusclePuppetState.Dead</c>):</para>
/// <list type="bullet">
/// <item><see cref="state"/> Dead: every part is dynamic, pins are off and every muscle's drive is off (spring and
/// damper 0), so the body falls as a ragdoll held only by its joints and their limits; the parts' drag (level data)
/// is what brings it to rest. Back to Alive, the mode's behaviour resumes at once.</item>
/// <item><see cref="mode"/> Kinematic (alive): every part is made kinematic and swept onto its bone's pose
/// (<see cref="RigidBody.MovePosition"/>), so it matches the animation exactly after the step and pushes what is in the
/// way without being pushed.</item>
/// <item><see cref="mode"/> Active (alive): parts are dynamic; muscles and pins below act together with gravity,
/// contacts and hits.</item>
/// </list>
/// <para><b>Muscles.</b> A part's joint gets the drive (spring <c>muscleSpring · muscle.muscleWeight</c>, damper
/// <c>muscleDamper · muscle.muscleWeight</c>, unlimited torque) on both its x and yz drives, and the target rotation
/// <c>q = O⁻¹ · L⁻¹ · L₀ · O</c>, where L is the bone's rotation relative to the bone of the part's connected body
/// (the world when the joint holds to the world, the bone's parent transform when the connected body is not a
/// part of this puppet), L₀ the same at bind time and O the part's rotation in its bone's frame at bind time. By the
/// joint's target convention this pulls the part's rotation relative to its connected part toward what the
/// animation's bones have, whatever rotation the part was modelled in.</para>
/// <para><b>Pins.</b> Every part is pulled toward the point where its bone carries its centre of mass, as a velocity
/// change (mass does not matter) applied before each physics step:</para>
/// <code>
/// e  = target centre − centre                      (metres)
/// f  = 1 / (1 + pinDistanceFalloff · |e|²)         fall-off: 1 on target, weaker the farther the part is
/// s  = clamp01(clamp01(pinWeight) · muscle.pinWeight · f)
/// r  = min(pinPower, 1 / physicsStepTime)          closing rate, 1/s
/// Δv = s · (v* + r · e − v)
/// </code>
/// <para>v* is the target's own velocity (the change of its pose between frames, sampled at the first physics tick of
/// each frame), v the part's velocity. With s = 1 the part moves with the animation and closes any gap at r per
/// second (under gravity it hangs g·dt/r below its target: 1 cm at the defaults); a smaller s blends between free
/// flight and that, so the gap a steady load leaves grows as 1/s. The fall-off lets a part that was knocked far from its target go: with
/// the default 5 a body 0.5 m away is pulled at 44 %, 1 m away at 17 %. The rotation pin does the same for angular
/// velocity, with the weight <c>pinWeight · muscle.rotationPinWeight · f</c> and the rotation error as an axis times
/// its angle.</para>
/// <para>Binding: when the puppet starts, the skeleton must stand in the pose the body was built in (its bind pose);
/// each part's offset from its bone is kept from then on. Parts' colliders whose objects are still "Untagged" get
/// <see cref="partTag"/> when the puppet is created. Parts that no joint joins still collide with each other; the
/// animation moves them through each other, so level data keeps them apart by layer (the monster's layer ignores
/// itself). Nothing is allocated per tick.</para>
/// </remarks>
public sealed class MusclePuppet : Component
{
    /// <summary>A target that moves farther than this in one frame was teleported: its motion gives the pins no velocity.</summary>
    private const float TeleportDistance = 2f;

    /// <summary>Physical (Active) or exact (Kinematic) following while alive.</summary>
    public MusclePuppetMode mode = MusclePuppetMode.Active;

    /// <summary>Alive follows the animation; Dead lets the body fall as a ragdoll.</summary>
    public MusclePuppetState state = MusclePuppetState.Alive;

    /// <summary>0 to 1: how strongly pins hold the parts to the animation (0: muscles only, the body stands on its own).</summary>
    public float pinWeight = 1f;

    /// <summary>Per square metre: how fast the pins weaken as a part gets away from its target (0: no fall-off).</summary>
    public float pinDistanceFalloff = 5f;

    /// <summary>Per second: the rate at which a fully pinned part closes the distance to its target (capped at one step).</summary>
    public float pinPower = 20f;

    /// <summary>N·m/rad: the joints' drive spring toward the animated pose.</summary>
    public float muscleSpring = 4000f;

    /// <summary>N·m·s/rad: the joints' drive damper.</summary>
    public float muscleDamper = 100f;

    /// <summary>The tag given to the body's colliders that level data left "Untagged" (empty: tags are left as they are).</summary>
    public string partTag = "";

    /// <summary>The parts of the body and the bones they follow.</summary>
    public List<Muscle> muscles = new();

    private bool _bound;
    private bool _applied;
    private MusclePuppetMode _appliedMode;
    private MusclePuppetState _appliedState;
    private long _sampledFrame = -1;
    private double _sampleTime;

    /// <summary>True once the muscles have been bound to their bones (at start).</summary>
    public bool IsBound => _bound;

    protected override void OnCreate() => TagParts();

    protected override void OnStart()
    {
        TagParts();
        Bind();
    }

    protected override void PhysicsTick()
    {
        if (!_bound) Bind();
        if (!_applied || _appliedMode != mode || _appliedState != state) ApplyModeAndState();
        if (_sampledFrame != Time.frameCount) SampleTargets();
        if (state == MusclePuppetState.Dead) return;

        float dt = Time.physicsStepTime;
        float rate = MathF.Min(MathF.Max(pinPower, 0f), dt > 0f ? 1f / dt : 0f);
        float falloff = MathF.Max(pinDistanceFalloff, 0f);
        float weight = MathUtil.Clamp01(pinWeight);
        bool kinematic = mode == MusclePuppetMode.Kinematic;
        for (int i = 0; i < muscles.Count; i++)
        {
            Muscle m = muscles[i];
            if (!m.Bound || !m.body!.IsSimulated) continue;
            DriveMuscle(m);
            if (kinematic) PlaceOnBone(m);
            else Pin(m, weight, falloff, rate);
        }
    }

    /// <summary>
    /// Samples every target once per frame, at its first physics tick, when the animator and the agent have written
    /// the pose of the frame before: the pins' feed-forward velocity is the change between samples over the game time
    /// between the frames they came from. Sampling here, not in a late tick, keeps it independent of tick order.
    /// </summary>
    private void SampleTargets()
    {
        double poseTime = Time.time - Time.frameTime * Time.timeScale;
        float dt = (float)(poseTime - _sampleTime);
        bool first = _sampledFrame < 0;
        _sampledFrame = Time.frameCount;
        _sampleTime = poseTime;
        for (int i = 0; i < muscles.Count; i++)
        {
            Muscle m = muscles[i];
            if (!m.Bound || !m.body!.IsSimulated) continue;
            TargetPose(m, out Vec3 centre, out Quat rotation);
            if (first || !m.HasSample || dt <= 1e-6f || (centre - m.SampledCentre).sqrMagnitude > TeleportDistance * TeleportDistance)
            {
                m.TargetVelocity = Vec3.zero;
                m.TargetAngularVelocity = Vec3.zero;
            }
            else
            {
                m.TargetVelocity = (centre - m.SampledCentre) / dt;
                m.TargetAngularVelocity = RotationVector(rotation * Quat.Inverse(m.SampledRotation)) / dt;
            }
            m.SampledCentre = centre;
            m.SampledRotation = rotation;
            m.HasSample = true;
        }
    }

    /// <summary>
    /// The joint target that drives a part toward its bone's current pose (see the class remarks); identity for a
    /// part without a joint or not bound yet.
    /// </summary>
    public Quat JointTargetOf(Muscle muscle)
    {
        if (!muscle.Bound) return Quat.identity;
        Quat relative = Quat.Inverse(ParentRotation(muscle)) * muscle.target!.rotation;
        Quat o = muscle.RotationInBone;
        return (Quat.Inverse(o) * Quat.Inverse(relative.normalized) * muscle.BindRelative * o).normalized;
    }

    /// <summary>Where the part's origin and rotation belong on the animation now; false when the muscle is not bound.</summary>
    public bool TryGetTargetPose(Muscle muscle, out Vec3 position, out Quat rotation)
    {
        if (!muscle.Bound)
        {
            position = default;
            rotation = Quat.identity;
            return false;
        }
        Quat boneRotation = muscle.target!.rotation.normalized;
        position = muscle.target.position + boneRotation * muscle.PositionInBone;
        rotation = (boneRotation * muscle.RotationInBone).normalized;
        return true;
    }

    private void ApplyModeAndState()
    {
        _applied = true;
        _appliedMode = mode;
        _appliedState = state;
        bool kinematic = state == MusclePuppetState.Alive && mode == MusclePuppetMode.Kinematic;
        for (int i = 0; i < muscles.Count; i++)
        {
            Muscle m = muscles[i];
            if (!m.Bound) continue;
            m.body!.isKinematic = kinematic;
            if (state == MusclePuppetState.Dead) WriteDrive(m, 0f, 0f);
        }
    }

    private void DriveMuscle(Muscle m)
    {
        if (m.joint == null) return;
        WriteDrive(m, muscleSpring * m.muscleWeight, muscleDamper * m.muscleWeight);
        m.joint.targetRotation = JointTargetOf(m);
    }

    private static void WriteDrive(Muscle m, float spring, float damper)
    {
        if (m.joint == null || (spring == m.WrittenSpring && damper == m.WrittenDamper)) return;
        var drive = new AngularDrive(MathF.Max(spring, 0f), MathF.Max(damper, 0f), float.PositiveInfinity);
        m.joint.angularXDrive = drive;
        m.joint.angularYZDrive = drive;
        m.WrittenSpring = spring;
        m.WrittenDamper = damper;
    }

    private static void PlaceOnBone(Muscle m)
    {
        RigidBody rb = m.body!;
        if (!rb.isKinematic) rb.isKinematic = true;
        Quat boneRotation = m.target!.rotation.normalized;
        rb.MovePosition(m.target.position + boneRotation * m.PositionInBone);
        rb.MoveRotation(boneRotation * m.RotationInBone);
    }

    private static void Pin(Muscle m, float weight, float falloff, float rate)
    {
        float linearWeight = weight * m.pinWeight;
        float angularWeight = weight * m.rotationPinWeight;
        if (linearWeight <= 0f && angularWeight <= 0f) return;
        RigidBody rb = m.body!;
        TargetPose(m, out Vec3 targetCentre, out Quat targetRotation);
        Vec3 error = targetCentre - rb.worldCenterOfMass;
        float reach = 1f / (1f + falloff * error.sqrMagnitude);

        float s = MathUtil.Clamp01(linearWeight * reach);
        if (s > 0f) rb.AddForce((m.TargetVelocity + error * rate - rb.velocity) * s, ForceMode.VelocityChange);

        float sr = MathUtil.Clamp01(angularWeight * reach);
        if (sr > 0f)
        {
            Vec3 turn = RotationVector(targetRotation * Quat.Inverse(rb.rotation));
            rb.AddTorque((m.TargetAngularVelocity + turn * rate - rb.angularVelocity) * sr, ForceMode.VelocityChange);
        }
    }

    /// <summary>Where the part's centre of mass and its rotation belong on the animation now.</summary>
    private static void TargetPose(Muscle m, out Vec3 centre, out Quat rotation)
    {
        RigidBody rb = m.body!;
        Quat boneRotation = m.target!.rotation.normalized;
        rotation = (boneRotation * m.RotationInBone).normalized;
        Quat bodyRotation = rb.rotation;
        Vec3 centreInBody = Quat.Inverse(bodyRotation) * (rb.worldCenterOfMass - rb.position);
        centre = m.target.position + boneRotation * m.PositionInBone + rotation * centreInBody;
    }

    private Quat ParentRotation(Muscle m)
    {
        if (m.ParentIndex >= 0) return muscles[m.ParentIndex].target!.rotation;
        return m.ParentFrame != null ? m.ParentFrame.rotation : Quat.identity;
    }

    /// <summary>Records each part's offset from its bone; the skeleton and the body must stand in the same pose.</summary>
    private void Bind()
    {
        _bound = true;
        for (int i = 0; i < muscles.Count; i++)
        {
            Muscle m = muscles[i];
            m.Bound = false;
            if (m.target == null || m.body == null)
            {
                Log.Warn($"{this}: muscle {i} needs both a target bone and a body; it is left out");
                continue;
            }
            m.joint ??= m.body.GetComponent<ConfigurableJoint>();
            Quat boneRotation = m.target.rotation.normalized;
            Quat inverseBone = Quat.Inverse(boneRotation);
            m.PositionInBone = inverseBone * (m.body.position - m.target.position);
            m.RotationInBone = (inverseBone * m.body.rotation).normalized;
            m.ParentIndex = -1;
            m.ParentFrame = null;
            RigidBody? connected = m.joint?.connectedBody;
            if (connected != null)
            {
                m.ParentIndex = muscles.FindIndex(other => other.body == connected && other.target != null);
                if (m.ParentIndex < 0) m.ParentFrame = m.target.parent;
            }
            m.HasSample = false;
            m.TargetVelocity = Vec3.zero;
            m.TargetAngularVelocity = Vec3.zero;
            m.WrittenSpring = float.NaN;
            m.WrittenDamper = float.NaN;
            m.Bound = true;
        }
        for (int i = 0; i < muscles.Count; i++)
        {
            Muscle m = muscles[i];
            if (m.Bound) m.BindRelative = (Quat.Inverse(ParentRotation(m)) * m.target!.rotation).normalized;
        }
        _applied = false;
        _sampledFrame = -1;
    }

    /// <summary>Gives <see cref="partTag"/> to every untagged object carrying a collider of a part.</summary>
    private void TagParts()
    {
        if (string.IsNullOrEmpty(partTag)) return;
        foreach (Muscle m in muscles)
        {
            if (m.body != null) Tag(m.body.gameObject, m.body);
        }

        void Tag(GameObject go, RigidBody owner)
        {
            foreach (Component c in go.Components)
            {
                if (c is RigidBody other && other != owner) return;
            }
            if (go.tag == "Untagged" && go.GetComponent<Collider>() != null) go.tag = partTag;
            foreach (Transform child in go.transform.children) Tag(child.gameObject, owner);
        }
    }

    /// <summary>A rotation as its axis times its angle in radians, along the shorter way round.</summary>
    internal static Vec3 RotationVector(Quat q)
    {
        if (q.w < 0f) q = new Quat(-q.x, -q.y, -q.z, -q.w);
        var v = new Vec3(q.x, q.y, q.z);
        float sin = v.magnitude;
        if (sin < 1e-6f) return v * 2f;
        float angle = 2f * MathF.Atan2(sin, q.w);
        return v * (angle / sin);
    }
}
