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
/// <item><see cref="State"/> Dead: every part is dynamic, pins are off and every muscle's drive is off (spring and
/// damper 0), so the body falls as a ragdoll held only by its joints and their limits; the parts' drag (level data)
/// is what brings it to rest. Back to Alive, the mode's behaviour resumes at once.</item>
/// <item><see cref="Mode"/> Kinematic (alive): every part is made kinematic and swept onto its bone's pose
/// (<see cref="RigidBody.MovePosition"/>), so it matches the animation exactly after the step and pushes what is in the
/// way without being pushed.</item>
/// <item><see cref="Mode"/> Active (alive): parts are dynamic; muscles and pins below act together with gravity,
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
/// <see cref="PartTag"/> when the puppet is created. Parts that no joint joins still collide with each other; the
/// animation moves them through each other, so level data keeps them apart by layer (the monster's layer ignores
/// itself). Nothing is allocated per tick.</para>
/// </remarks>
public sealed class MusclePuppet : Component
{
    /// <summary>A target that moves farther than this in one frame was teleported: its motion gives the pins no velocity.</summary>
    private const float TeleportDistance = 2f;

    /// <summary>Physical (Active) or exact (Kinematic) following while alive.</summary>
    public MusclePuppetMode Mode = MusclePuppetMode.Active;

    /// <summary>Alive follows the animation; Dead lets the body fall as a ragdoll.</summary>
    public MusclePuppetState State = MusclePuppetState.Alive;

    /// <summary>0 to 1: how strongly pins hold the parts to the animation (0: muscles only, the body stands on its own).</summary>
    public float PinWeight = 1f;

    /// <summary>Per square metre: how fast the pins weaken as a part gets away from its target (0: no fall-off).</summary>
    public float PinDistanceFalloff = 5f;

    /// <summary>Per second: the rate at which a fully pinned part closes the distance to its target (capped at one step).</summary>
    public float PinPower = 20f;

    /// <summary>N·m/rad: the joints' drive spring toward the animated pose.</summary>
    public float MuscleSpring = 4000f;

    /// <summary>N·m·s/rad: the joints' drive damper.</summary>
    public float MuscleDamper = 100f;

    /// <summary>The tag given to the body's colliders that level data left "Untagged" (empty: tags are left as they are).</summary>
    public string PartTag = "";

    /// <summary>The parts of the body and the bones they follow.</summary>
    public List<Muscle> Muscles = new();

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
        if (!_applied || _appliedMode != Mode || _appliedState != State) ApplyModeAndState();
        // Sampled in this tick, each target is what the pin below would work out again: pins change velocities only.
        bool sampledNow = _sampledFrame != Time.FrameCount;
        if (sampledNow) SampleTargets();
        if (State == MusclePuppetState.Dead) return;

        float dt = Time.PhysicsStepTime;
        float rate = MathF.Min(MathF.Max(PinPower, 0f), dt > 0f ? 1f / dt : 0f);
        float falloff = MathF.Max(PinDistanceFalloff, 0f);
        float weight = MathUtil.Clamp01(PinWeight);
        bool kinematic = Mode == MusclePuppetMode.Kinematic;
        for (int i = 0; i < Muscles.Count; i++)
        {
            Muscle m = Muscles[i];
            if (!m.Bound || !m.Body!.IsSimulated) continue;
            DriveMuscle(m);
            if (kinematic) PlaceOnBone(m);
            else Pin(m, weight, falloff, rate, sampledNow);
        }
    }

    /// <summary>
    /// Samples every target once per frame, at its first physics tick, when the animator and the agent have written
    /// the pose of the frame before: the pins' feed-forward velocity is the change between samples over the game time
    /// between the frames they came from. Sampling here, not in a late tick, keeps it independent of tick order.
    /// </summary>
    private void SampleTargets()
    {
        double poseTime = Time.Time - Time.FrameTime * Time.TimeScale;
        float dt = (float)(poseTime - _sampleTime);
        bool first = _sampledFrame < 0;
        _sampledFrame = Time.FrameCount;
        _sampleTime = poseTime;
        for (int i = 0; i < Muscles.Count; i++)
        {
            Muscle m = Muscles[i];
            if (!m.Bound || !m.Body!.IsSimulated) continue;
            TargetPose(m, out Vec3 centre, out Quat rotation);
            if (first || !m.HasSample || dt <= 1e-6f || (centre - m.SampledCentre).SqrMagnitude > TeleportDistance * TeleportDistance)
            {
                m.TargetVelocity = Vec3.Zero;
                m.TargetAngularVelocity = Vec3.Zero;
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
        if (!muscle.Bound) return Quat.Identity;
        Quat relative = Quat.Inverse(ParentRotation(muscle)) * muscle.Target!.Rotation;
        Quat o = muscle.RotationInBone;
        return (Quat.Inverse(o) * Quat.Inverse(relative.Normalized) * muscle.BindRelative * o).Normalized;
    }

    /// <summary>Where the part's origin and rotation belong on the animation now; false when the muscle is not bound.</summary>
    public bool TryGetTargetPose(Muscle muscle, out Vec3 position, out Quat rotation)
    {
        if (!muscle.Bound)
        {
            position = default;
            rotation = Quat.Identity;
            return false;
        }
        Quat boneRotation = muscle.Target!.Rotation.Normalized;
        position = muscle.Target.Position + boneRotation * muscle.PositionInBone;
        rotation = (boneRotation * muscle.RotationInBone).Normalized;
        return true;
    }

    private void ApplyModeAndState()
    {
        _applied = true;
        _appliedMode = Mode;
        _appliedState = State;
        bool kinematic = State == MusclePuppetState.Alive && Mode == MusclePuppetMode.Kinematic;
        for (int i = 0; i < Muscles.Count; i++)
        {
            Muscle m = Muscles[i];
            if (!m.Bound) continue;
            m.Body!.IsKinematic = kinematic;
            if (State == MusclePuppetState.Dead) WriteDrive(m, 0f, 0f);
        }
    }

    private void DriveMuscle(Muscle m)
    {
        if (m.Joint == null) return;
        WriteDrive(m, MuscleSpring * m.MuscleWeight, MuscleDamper * m.MuscleWeight);
        m.Joint.TargetRotation = JointTargetOf(m);
    }

    private static void WriteDrive(Muscle m, float spring, float damper)
    {
        if (m.Joint == null || (spring == m.WrittenSpring && damper == m.WrittenDamper)) return;
        var drive = new AngularDrive(MathF.Max(spring, 0f), MathF.Max(damper, 0f), float.PositiveInfinity);
        m.Joint.AngularXDrive = drive;
        m.Joint.AngularYZDrive = drive;
        m.WrittenSpring = spring;
        m.WrittenDamper = damper;
    }

    private static void PlaceOnBone(Muscle m)
    {
        RigidBody rb = m.Body!;
        if (!rb.IsKinematic) rb.IsKinematic = true;
        Quat boneRotation = m.Target!.Rotation.Normalized;
        rb.MovePosition(m.Target.Position + boneRotation * m.PositionInBone);
        rb.MoveRotation(boneRotation * m.RotationInBone);
    }

    private static void Pin(Muscle m, float weight, float falloff, float rate, bool sampledNow)
    {
        float linearWeight = weight * m.PinWeight;
        float angularWeight = weight * m.RotationPinWeight;
        if (linearWeight <= 0f && angularWeight <= 0f) return;
        RigidBody rb = m.Body!;
        Vec3 targetCentre;
        Quat targetRotation;
        if (sampledNow)
        {
            targetCentre = m.SampledCentre;
            targetRotation = m.SampledRotation;
        }
        else
        {
            TargetPose(m, out targetCentre, out targetRotation);
        }
        Vec3 error = targetCentre - rb.WorldCenterOfMass;
        float reach = 1f / (1f + falloff * error.SqrMagnitude);

        float s = MathUtil.Clamp01(linearWeight * reach);
        if (s > 0f) rb.AddForce((m.TargetVelocity + error * rate - rb.Velocity) * s, ForceMode.VelocityChange);

        float sr = MathUtil.Clamp01(angularWeight * reach);
        if (sr > 0f)
        {
            Vec3 turn = RotationVector(targetRotation * Quat.Inverse(rb.Rotation));
            rb.AddTorque((m.TargetAngularVelocity + turn * rate - rb.AngularVelocity) * sr, ForceMode.VelocityChange);
        }
    }

    /// <summary>Where the part's centre of mass and its rotation belong on the animation now.</summary>
    private static void TargetPose(Muscle m, out Vec3 centre, out Quat rotation)
    {
        RigidBody rb = m.Body!;
        Quat boneRotation = m.Target!.Rotation.Normalized;
        rotation = (boneRotation * m.RotationInBone).Normalized;
        Quat bodyRotation = rb.Rotation;
        Vec3 centreInBody = Quat.Inverse(bodyRotation) * (rb.WorldCenterOfMass - rb.Position);
        centre = m.Target.Position + boneRotation * m.PositionInBone + rotation * centreInBody;
    }

    private Quat ParentRotation(Muscle m)
    {
        if (m.ParentIndex >= 0) return Muscles[m.ParentIndex].Target!.Rotation;
        return m.ParentFrame != null ? m.ParentFrame.Rotation : Quat.Identity;
    }

    /// <summary>Records each part's offset from its bone; the skeleton and the body must stand in the same pose.</summary>
    private void Bind()
    {
        _bound = true;
        for (int i = 0; i < Muscles.Count; i++)
        {
            Muscle m = Muscles[i];
            m.Bound = false;
            if (m.Target == null || m.Body == null)
            {
                Log.Warn($"{this}: muscle {i} needs both a target bone and a body; it is left out");
                continue;
            }
            m.Joint ??= m.Body.GetComponent<ConfigurableJoint>();
            Quat boneRotation = m.Target.Rotation.Normalized;
            Quat inverseBone = Quat.Inverse(boneRotation);
            m.PositionInBone = inverseBone * (m.Body.Position - m.Target.Position);
            m.RotationInBone = (inverseBone * m.Body.Rotation).Normalized;
            m.ParentIndex = -1;
            m.ParentFrame = null;
            RigidBody? connected = m.Joint?.ConnectedBody;
            if (connected != null)
            {
                m.ParentIndex = Muscles.FindIndex(other => other.Body == connected && other.Target != null);
                if (m.ParentIndex < 0) m.ParentFrame = m.Target.Parent;
            }
            m.HasSample = false;
            m.TargetVelocity = Vec3.Zero;
            m.TargetAngularVelocity = Vec3.Zero;
            m.WrittenSpring = float.NaN;
            m.WrittenDamper = float.NaN;
            m.Bound = true;
        }
        for (int i = 0; i < Muscles.Count; i++)
        {
            Muscle m = Muscles[i];
            if (m.Bound) m.BindRelative = (Quat.Inverse(ParentRotation(m)) * m.Target!.Rotation).Normalized;
        }
        _applied = false;
        _sampledFrame = -1;
    }

    /// <summary>Gives <see cref="PartTag"/> to every untagged object carrying a collider of a part.</summary>
    private void TagParts()
    {
        if (string.IsNullOrEmpty(PartTag)) return;
        foreach (Muscle m in Muscles)
        {
            if (m.Body != null) Tag(m.Body.GameObject, m.Body);
        }

        void Tag(GameObject go, RigidBody owner)
        {
            foreach (Component c in go.Components)
            {
                if (c is RigidBody other && other != owner) return;
            }
            if (go.Tag == "Untagged" && go.GetComponent<Collider>() != null) go.Tag = PartTag;
            foreach (Transform child in go.Transform.Children) Tag(child.GameObject, owner);
        }
    }

    /// <summary>A rotation as its axis times its angle in radians, along the shorter way round.</summary>
    internal static Vec3 RotationVector(Quat q)
    {
        if (q.W < 0f) q = new Quat(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vec3(q.X, q.Y, q.Z);
        float sin = v.Magnitude;
        if (sin < 1e-6f) return v * 2f;
        float angle = 2f * MathF.Atan2(sin, q.W);
        return v * (angle / sin);
    }
}
