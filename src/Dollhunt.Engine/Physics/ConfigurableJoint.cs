using Dollhunt.Engine.Math;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A joint whose linear and angular freedoms are each locked, limited or free, with angular drives toward a
/// target rotation. Joint space is the body's local frame.
/// </summary>
/// <remarks>
/// <para>A target rotation q pulls this body's rotation relative to the connected body (or the world) toward
/// <c>start · normalise(q)⁻¹</c>, where start is that relative rotation when the joint was made. Targets are
/// kept exactly as written; only the drive normalises them. Drive and target writes take effect at the next step.</para>
/// <para>Linear freedoms: all three Free adds no linear constraint; any Limited keeps the pivot within
/// <see cref="LinearLimit"/> metres of its start (a spherical limit); otherwise the pivot is held (ball socket).
/// A mix of Locked and Free axes is held on all three axes.</para>
/// <para>Angular freedoms: <see cref="AngularXMotion"/> limits the twist about the local x axis between
/// <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/> degrees (a positive angle by the right-hand
/// rule about +x); <see cref="AngularYMotion"/> and <see cref="AngularZMotion"/> limit the swing of the x axis
/// (an elliptical cone: toward ±z by the y limit, toward ±y by the z limit). All three Locked fixes the rotation.</para>
/// <para>Drives: equal X and YZ drives make one 3-axis servo. When they differ, one 3-axis servo carries the weaker
/// drive and twist servos carry the difference: about x when X is stiffer, about y and z when YZ is stiffer (the y
/// and z parts measure the twist of the target about those axes, exact for small angles). Spring 0 switches a
/// drive off; a maximum force of +infinity is unlimited, 0 applies nothing.</para>
/// </remarks>
public sealed class ConfigurableJoint : Joint
{
    public JointMotion XMotion = JointMotion.Free;
    public JointMotion YMotion = JointMotion.Free;
    public JointMotion ZMotion = JointMotion.Free;
    public JointMotion AngularXMotion = JointMotion.Free;
    public JointMotion AngularYMotion = JointMotion.Free;
    public JointMotion AngularZMotion = JointMotion.Free;

    /// <summary>Metres the pivot may move from its start when a linear motion is limited.</summary>
    public SoftJointLimit LinearLimit;

    /// <summary>Degrees about the joint's x axis (the body's local x).</summary>
    public SoftJointLimit LowAngularXLimit = new(-45f);
    public SoftJointLimit HighAngularXLimit = new(45f);
    /// <summary>Degrees either way about y and z.</summary>
    public SoftJointLimit AngularYLimit = new(45f);
    public SoftJointLimit AngularZLimit = new(45f);

    private AngularDrive _angularXDrive;
    private AngularDrive _angularYZDrive;
    private Quat _targetRotation = Quat.Identity;

    private AngularServo? _servo;
    private CombinedJointConstraint? _combined;
    private TwistServo? _twistX, _twistY, _twistZ;
    private JBody? _body1, _body2;
    private (JVector X, JVector Y, JVector Z) _axes;
    private Quat _start = Quat.Identity;
    private bool _dirty;
    private AngularDrive _appliedX, _appliedYZ;
    // The step time and substeps the servos' softness and bias were last mapped for (0: not mapped yet).
    private float _mappedStep;
    private int _mappedSubsteps;

    /// <summary>The drive about the joint's x axis, read and written as a whole value.</summary>
    public AngularDrive AngularXDrive
    {
        get => _angularXDrive;
        set
        {
            _angularXDrive = value;
            MarkDirty();
        }
    }

    /// <summary>The drive about the joint's y and z axes, read and written as a whole value.</summary>
    public AngularDrive AngularYZDrive
    {
        get => _angularYZDrive;
        set
        {
            _angularYZDrive = value;
            MarkDirty();
        }
    }

    /// <summary>The raw target rotation as written.</summary>
    public Quat TargetRotation
    {
        get => _targetRotation;
        set
        {
            _targetRotation = value;
            MarkDirty();
        }
    }

    /// <summary>This body's rotation relative to the connected body (or the world) when the joint was made.</summary>
    public Quat StartRotation => _start;

    /// <summary>The relative rotation the drives pull toward: <c>start · normalise(targetRotation)⁻¹</c>.</summary>
    public Quat DriveTarget => (_start * Quat.Inverse(_targetRotation.Normalized)).Normalized;

    private static bool SameDrive(AngularDrive a, AngularDrive b) =>
        a.PositionSpring == b.PositionSpring && a.PositionDamper == b.PositionDamper && a.MaximumForce == b.MaximumForce;

    private void MarkDirty()
    {
        if (_dirty || !IsConnected) return;
        _dirty = true;
        if (DeferredWrites.Current is { } deferred) deferred.JointChanged(this);
        else Physics.QueueJointUpdate(this);
    }

    internal override void Build(PhysicsWorld world, JBody body1, JBody body2, RigidBody self)
    {
        var jw = world.Native;
        Quat q1 = body1.Orientation.ToQ();
        Quat q2 = body2.Orientation.ToQ();
        _start = (Quat.Inverse(q1) * q2).Normalized;
        JVector pivot = self.Transform.TransformPoint(Anchor).ToJ();
        JVector axisX = (q2 * Vec3.Right).ToJ();
        JVector axisY = (q2 * Vec3.Up).ToJ();
        JVector axisZ = (q2 * Vec3.Forward).ToJ();

        bool allFree = XMotion == JointMotion.Free && YMotion == JointMotion.Free && ZMotion == JointMotion.Free;
        bool anyLimited = XMotion == JointMotion.Limited || YMotion == JointMotion.Limited || ZMotion == JointMotion.Limited;
        bool ballSocket = !allFree && !anyLimited;
        bool allLocked = AngularXMotion == JointMotion.Locked && AngularYMotion == JointMotion.Locked && AngularZMotion == JointMotion.Locked;
        bool twistAndCone = AngularXMotion != JointMotion.Free && (AngularYMotion != JointMotion.Free || AngularZMotion != JointMotion.Free);
        if (world.Settings.CombinedJoints && ballSocket && !allLocked && twistAndCone)
        {
            // A doll's joint: the four constraints below as two sharing one state (CombinedJointConstraint).
            var combined = jw.CreateConstraint<CombinedJointConstraint>(body1, body2);
            (float lo, float hi) = TwistLimits();
            combined.Initialize(world.JointStates, pivot, axisX, axisZ, lo, hi, SwingLimit(AngularYMotion, AngularYLimit.Limit),
                SwingLimit(AngularZMotion, AngularZLimit.Limit), _start.ToJ());
            Constraints.Add(combined);
            var limits = jw.CreateConstraint<JointLimits>(body1, body2);
            limits.Initialize(combined);
            Constraints.Add(limits);
            _combined = combined;
        }
        else
        {
            BuildStock(jw, body1, body2, pivot, axisX, axisZ, allFree, anyLimited, allLocked);
        }
        _body1 = body1;
        _body2 = body2;
        _axes = (axisX, axisY, axisZ);
        ApplyChanges(world);
    }

    /// <summary>Jitter2's own constraints for the joint's locks and limits, and its 3-axis servo.</summary>
    private void BuildStock(Jitter2.World jw, JBody body1, JBody body2, JVector pivot, JVector axisX, JVector axisZ, bool allFree, bool anyLimited, bool allLocked)
    {
        if (!allFree)
        {
            if (anyLimited)
            {
                var limit = jw.CreateConstraint<DistanceLimit>(body1, body2);
                limit.Initialize(pivot, pivot, new LinearLimit(0f, MathF.Max(0f, LinearLimit.Limit)));
                Constraints.Add(limit);
            }
            else
            {
                var ball = jw.CreateConstraint<BallSocket>(body1, body2);
                ball.Initialize(pivot);
                Constraints.Add(ball);
            }
        }

        if (allLocked)
        {
            var fixedAngle = jw.CreateConstraint<FixedAngle>(body1, body2);
            fixedAngle.Initialize();
            Constraints.Add(fixedAngle);
        }
        else
        {
            if (AngularXMotion != JointMotion.Free)
            {
                var twist = jw.CreateConstraint<TwistAngle>(body1, body2);
                (float lo, float hi) = TwistLimits();
                twist.Initialize(axisX, axisX, new AngularLimit((JAngle)lo, (JAngle)hi));
                Constraints.Add(twist);
            }
            if (AngularYMotion != JointMotion.Free || AngularZMotion != JointMotion.Free)
            {
                var cone = jw.CreateConstraint<EllipticalConeLimit>(body1, body2);
                float ry = SwingLimit(AngularYMotion, AngularYLimit.Limit);
                float rz = SwingLimit(AngularZMotion, AngularZLimit.Limit);
                cone.Initialize(axisX, axisX, axisZ, new AngularLimit((JAngle)0f, (JAngle)ry), new AngularLimit((JAngle)0f, (JAngle)rz));
                Constraints.Add(cone);
            }
        }

        _servo = jw.CreateConstraint<AngularServo>(body1, body2);
        _servo.Initialize(_start.ToJ());
        Constraints.Add(_servo);
        // The twist servos are made the first time unequal drives need them: a disabled constraint still costs the
        // solver (every doll joint has equal drives, and three unused servos per joint slowed threaded steps).
    }

    /// <summary>The twist limits in radians, low then high; equal for a locked twist.</summary>
    private (float Low, float High) TwistLimits()
    {
        if (AngularXMotion == JointMotion.Locked) return ((float)AngularLimit.Fixed.From, (float)AngularLimit.Fixed.To);
        float lo = MathF.Min(LowAngularXLimit.Limit, HighAngularXLimit.Limit);
        float hi = MathF.Max(LowAngularXLimit.Limit, HighAngularXLimit.Limit);
        return ((float)JAngle.FromDegree(System.Math.Clamp(lo, -179f, 179f)), (float)JAngle.FromDegree(System.Math.Clamp(hi, -179f, 179f)));
    }

    private TwistServo Twist(PhysicsWorld world, ref TwistServo? servo, JVector axis)
    {
        if (servo != null) return servo;
        servo = world.Native.CreateConstraint<TwistServo>(_body1!, _body2!);
        servo.Initialize(axis, (JAngle)0f);
        Constraints.Add(servo);
        return servo;
    }

    internal override bool ApplyChangesQuietly(PhysicsWorld world)
    {
        // With the drives as mapped, only targets are written: the servo's (or the combined joint's) and the twist
        // servos', all on this joint's two bodies, which such a write wakes only if one sleeps. A target Jitter2 would
        // refuse goes through its setter.
        Constraint? servo = (Constraint?)_combined ?? _servo;
        if (servo != null && servo.IsValid)
        {
            bool sameDrives = SameDrive(_angularXDrive, _appliedX) && SameDrive(_angularYZDrive, _appliedYZ)
                && world.StepTime == _mappedStep && world.Settings.Substeps == _mappedSubsteps;
            if (!sameDrives || Sleeps(servo.Body1) || Sleeps(servo.Body2) || !_targetRotation.IsFinite) return false;
        }
        ApplyChanges(world);
        return true;
    }

    private static bool Sleeps(JBody body) => body.MotionType == Jitter2.Dynamics.MotionType.Dynamic && !body.IsActive;

    internal override void ApplyChanges(PhysicsWorld world)
    {
        _dirty = false;
        if (!(_servo?.IsValid ?? false) && !(_combined?.IsValid ?? false)) return;
        float dt = world.StepTime;
        int n = world.Settings.Substeps;
        AngularDrive x = _angularXDrive, yz = _angularYZDrive;
        Quat d = Quat.Inverse(_targetRotation.Normalized).Normalized;
        if (d.W < 0f) d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
        var target = (_start * d).Normalized.ToJ();
        bool sameDrives = SameDrive(x, _appliedX) && SameDrive(yz, _appliedYZ) && dt == _mappedStep && n == _mappedSubsteps;
        // A new target keeps the servo's warm start (JitterInternals.WriteTarget; the combined joint's target is
        // its own) and wakes the joined bodies; one written again unchanged (every tick, by a walk cycle at rest) is
        // not passed on, so a sleeping body stays asleep.
        if (_combined != null)
        {
            bool moved = !target.Equals(_combined.Target);
            if (moved) _combined.Target = target;
            if (moved || !sameDrives)
            {
                PhysicsWorld.Wake(Body);
                PhysicsWorld.Wake(CreatedWith);
            }
        }
        else if (!target.Equals(_servo!.TargetRelativeOrientation)) JitterInternals.WriteTarget(_servo, target);
        else if (!sameDrives)
        {
            PhysicsWorld.Wake(Body);
            PhysicsWorld.Wake(CreatedWith);
        }
        bool equal = x.PositionSpring == yz.PositionSpring && x.PositionDamper == yz.PositionDamper && x.MaximumForce == yz.MaximumForce;
        if (sameDrives)
        {
            // Most writes are a walk cycle's new targets: the servos' softness, bias and torque already hold.
            if (equal) return;
            if (x.PositionSpring >= yz.PositionSpring)
            {
                Retarget(_twistX!, TwistAngle(d.X, d.W));
            }
            else
            {
                Retarget(_twistY!, TwistAngle(d.Y, d.W));
                Retarget(_twistZ!, TwistAngle(d.Z, d.W));
            }
            return;
        }
        _appliedX = x;
        _appliedYZ = yz;
        _mappedStep = dt;
        _mappedSubsteps = n;

        if (equal)
        {
            SetServo(yz, dt, n);
            Off(_twistX);
            Off(_twistY);
            Off(_twistZ);
        }
        else if (x.PositionSpring >= yz.PositionSpring)
        {
            SetServo(yz, dt, n);
            var extra = yz.PositionSpring > 0f
                ? new AngularDrive(x.PositionSpring - yz.PositionSpring, MathF.Max(0f, x.PositionDamper - yz.PositionDamper), x.MaximumForce)
                : x;
            SetTwist(Twist(world, ref _twistX, _axes.X), extra, TwistAngle(d.X, d.W), dt, n);
            Off(_twistY);
            Off(_twistZ);
        }
        else
        {
            SetServo(x, dt, n);
            var extra = x.PositionSpring > 0f
                ? new AngularDrive(yz.PositionSpring - x.PositionSpring, MathF.Max(0f, yz.PositionDamper - x.PositionDamper), yz.MaximumForce)
                : yz;
            Off(_twistX);
            SetTwist(Twist(world, ref _twistY, _axes.Y), extra, TwistAngle(d.Y, d.W), dt, n);
            SetTwist(Twist(world, ref _twistZ, _axes.Z), extra, TwistAngle(d.Z, d.W), dt, n);
        }
    }

    internal override void FetchConstraints(bool deep)
    {
        Constraint? servo = (Constraint?)_combined ?? _servo;
        if (servo == null) return;
        if (!deep)
        {
            CacheHints.Fetch(servo, 64);
            return;
        }
        if (servo.Handle.IsZero) return;
        // The combined joint's target and drive are in its state record, not in Jitter2's data.
        if (_combined != null) CacheHints.Fetch(ref _combined.State.Target, 64);
        else CacheHints.Fetch(ref servo.Handle.Data, 192);
        CacheHints.Fetch(servo.Body1, 128);
        CacheHints.Fetch(servo.Body2, 128);
    }

    private static float SwingLimit(JointMotion motion, float degrees) => motion switch
    {
        JointMotion.Locked => 0.002f,
        JointMotion.Limited => System.Math.Clamp(MathF.Abs(degrees), 0.1f, 170f) * MathUtil.Deg2Rad,
        _ => 3.0f,
    };

    /// <summary>The twist of a unit rotation about one of its axes, radians in [−π, π] (component and w of the quaternion).</summary>
    private static float TwistAngle(float component, float w)
    {
        float a = 2f * MathF.Atan2(component, w);
        if (a > MathF.PI) a -= 2f * MathF.PI;
        if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private void SetServo(AngularDrive drive, float dt, int n)
    {
        bool on = DriveMapping.TryMap(drive.PositionSpring, drive.PositionDamper, dt, n, out float softness, out float bias);
        if (_combined != null)
        {
            if (on) _combined.SetServo(softness, bias, DriveMapping.MaximumTorque(drive.MaximumForce));
            else _combined.ServoOff();
            return;
        }
        AngularServo servo = _servo!;
        if (!on)
        {
            servo.IsEnabled = false;
            return;
        }
        servo.Softness = softness;
        servo.Bias = bias;
        servo.MaximumTorque = DriveMapping.MaximumTorque(drive.MaximumForce);
        servo.IsEnabled = true;
    }

    private static void SetTwist(TwistServo servo, AngularDrive drive, float angle, float dt, int n)
    {
        if (!DriveMapping.TryMap(drive.PositionSpring, drive.PositionDamper, dt, n, out float softness, out float bias))
        {
            servo.IsEnabled = false;
            return;
        }
        servo.Softness = softness;
        servo.Bias = bias;
        servo.MaximumTorque = DriveMapping.MaximumTorque(drive.MaximumForce);
        servo.TargetAngle = (JAngle)angle;
        servo.IsEnabled = true;
    }

    /// <summary>A new target angle for a twist servo in use, warm start kept; the same one again is not passed on.</summary>
    private static void Retarget(TwistServo servo, float angle)
    {
        if (servo.IsEnabled && (float)servo.TargetAngle != angle) JitterInternals.WriteTarget(servo, angle);
    }

    private static void Off(TwistServo? servo)
    {
        if (servo != null) servo.IsEnabled = false;
    }

    internal override void OnConstraintsRemoved()
    {
        _servo = null;
        _combined?.Release();
        _combined = null;
        _twistX = _twistY = _twistZ = null;
        _body1 = _body2 = null;
        _dirty = false;
        _mappedStep = 0f;
        _mappedSubsteps = 0;
    }
}
