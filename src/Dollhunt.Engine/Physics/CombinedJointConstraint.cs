using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A doll joint's ball socket and 3-axis angular servo as one Jitter2 constraint, with its twist and elliptical cone
/// limits in a second, <see cref="JointLimits"/>: what <see cref="ConfigurableJoint"/> otherwise makes of four stock
/// constraints, with one shared state.
/// </summary>
/// <remarks>
/// <para>Each part computes what Jitter2's own does (<c>BallSocket</c>, <c>AngularServo</c>, <c>TwistAngle</c>,
/// <c>EllipticalConeLimit</c> without an inner cone): the same softness, bias, warm start, clamping and resets. The two
/// constraints keep the stock parts' places in the solver's order (Jitter2 solves its full-size constraints, among
/// them the ball socket and servo, before its small ones, the limits): solved in one call per joint, the limits came
/// after each joint's own servo rather than after every joint's, and a doll whipped by the monster or hung from its
/// head moved differently. What changes is the cost: each impulse's turn of either body (inverse inertia times the
/// impulse's lever or Jacobian) is worked out once per substep rather than in every solver pass, the ball socket and
/// servo read the two bodies once per pass instead of twice, and the limits' state is touched only while a limit holds.</para>
/// <para>A Jitter2 constraint has 256 bytes, too few for the four parts: the joint's <see cref="JointState"/> is a
/// record of the world's <see cref="JointStatePool"/>, reached by a pointer kept in both constraints' data.</para>
/// </remarks>
public sealed unsafe class CombinedJointConstraint : Constraint<CombinedJointConstraint.JointData>
{
    // Jitter2's defaults for the parts the engine does not tune.
    private const float BallSoftness = Constraint.DefaultLinearSoftness;
    private const float BallBiasFactor = Constraint.DefaultLinearBias;
    private const float LimitSoftness = Constraint.DefaultAngularSoftness;
    private const float LimitBiasFactor = Constraint.DefaultAngularBias;

    // Which side of a limit holds: none, the upper (impulse ≤ 0), the lower (impulse ≥ 0), both (a fixed angle).
    private const byte Free = 0, Upper = 1, Lower = 2, Fixed = 3;

    /// <summary>Jitter2's constraint memory: its header and where the joint's state is.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct JointData
    {
        // Jitter2's header, laid out as ConstraintData's.
        internal int Internal;
        internal uint DispatchId;
        internal ulong ConstraintId;
        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;
        public JointState* State;
        // Keeps the constraint full-size: Jitter2 solves its full-size constraints (the stock ball socket and servo)
        // before its small ones (the stock limits), and the parts keep those places in the order.
        private fixed byte _fullSize[96];
    }

    /// <summary>
    /// The joint's state: what the solver passes read first, then what only the substep's preparation reads. Each
    /// impulse's turn of either body (inverse inertia times the impulse's lever or Jacobian) is worked out once per
    /// substep rather than in every solver pass.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct JointState
    {
        public JVector R1, R2;
        public JSymmetricMatrix BallMass;
        public JVector BallImpulse, BallBias;
        public JMatrix BallTurn1, BallTurn2;

        public JMatrix ServoJacobian;
        public JSymmetricMatrix ServoMass;
        public JVector ServoImpulse, ServoBias;
        public float ServoMaxImpulse, ServoSoftnessScaled;
        public JMatrix ServoTurn1, ServoTurn2;

        public JVector TwistJacobian, TwistTurn1, TwistTurn2;
        public float TwistMass, TwistImpulse, TwistBias;

        public JVector ConeJacobian, ConeTurn1, ConeTurn2;
        public float ConeMass, ConeImpulse, ConeBias;

        public byte TwistClamp, ConeClamp, ServoOn, Unused;

        // Read only by the preparation.
        public JVector LocalAnchor1, LocalAnchor2;
        /// <summary>Twist reference: body 1's frame to body 2's at rest (TwistAngle's Q0).</summary>
        public JQuaternion TwistBasis;
        /// <summary>Body 2's twist axis, also the axis the cone limits.</summary>
        public JVector Axis2;
        public JVector ConeAxis1, ConeReference1;
        public float TwistLow, TwistHigh, TwistMiddle;
        public float ConeAlongReference, ConeAlongPerpendicular;
        public JQuaternion Target;
        public float ServoSoftness, ServoBiasFactor, ServoMaxTorque;
        public short TwistHemisphere, ServoHemisphere;
    }

    private static readonly uint RegisteredDispatchId = RegisterFullConstraint(&PrepareDrive, &IterateDrive);

    private JointStatePool? _pool;
    private JointState* _state;

    internal ref JointState State => ref *_state;

    protected override void Create()
    {
        DispatchId = RegisteredDispatchId;
        base.Create();
    }

    /// <inheritdoc />
    public override void ResetWarmStart()
    {
        ref JointState s = ref State;
        s.BallImpulse = JVector.Zero;
        s.ServoImpulse = JVector.Zero;
        s.TwistImpulse = 0f;
        s.ConeImpulse = 0f;
    }

    /// <summary>
    /// Sets the joint up from the bodies' current poses, as the four stock constraints' <c>Initialize</c> would:
    /// pivot and axes in world space, twist limits in radians (<paramref name="twistLow"/> ≥ <paramref name="twistHigh"/>
    /// fixes the twist at their middle), the cone's half-angles toward <paramref name="referenceAxis"/> and
    /// perpendicular to it (radians, above 0 and below π), and the servo's first target. The servo starts off.
    /// </summary>
    internal void Initialize(JointStatePool pool, JVector pivot, JVector axis, JVector referenceAxis, float twistLow, float twistHigh,
        float coneAlongReference, float coneAlongPerpendicular, JQuaternion target)
    {
        _pool = pool;
        _state = pool.Rent();
        ref JointData d = ref Data;
        d.State = _state;
        ref JointState s = ref *_state;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        JQuaternion q1 = b1.Orientation, q2 = b2.Orientation;

        s.LocalAnchor1 = JVector.ConjugatedTransform(pivot - b1.Position, q1);
        s.LocalAnchor2 = JVector.ConjugatedTransform(pivot - b2.Position, q2);

        JVector.NormalizeInPlace(ref axis);
        JVector axis1 = JVector.ConjugatedTransform(axis, q1);
        s.Axis2 = JVector.ConjugatedTransform(axis, q2);
        JQuaternion toBody2 = q2.Conjugate() * q1;
        s.TwistBasis = JQuaternion.CreateFromToRotation(JVector.Transform(axis1, toBody2), s.Axis2) * toBody2;
        s.TwistLow = twistLow;
        s.TwistHigh = twistHigh;
        s.TwistMiddle = 0.5f * twistLow + 0.5f * twistHigh;

        JVector reference = referenceAxis;
        JVector.NormalizeInPlace(ref reference);
        reference -= axis * JVector.Dot(axis, reference);
        JVector.NormalizeInPlace(ref reference);
        s.ConeAxis1 = axis1;
        s.ConeReference1 = JVector.ConjugatedTransform(reference, q1);
        s.ConeAlongReference = coneAlongReference;
        s.ConeAlongPerpendicular = coneAlongPerpendicular;

        s.Target = target;
        s.ServoSoftness = DefaultAngularSoftness;
        s.ServoBiasFactor = DefaultAngularBias;
    }

    /// <summary>The servo's target orientation of body 2 relative to body 1 (normalised).</summary>
    /// <remarks>Unlike Jitter2's target setter, this keeps the accumulated impulse and the error's hemisphere, as the
    /// engine's stock servos' writes do (<see cref="JitterInternals"/>); the caller wakes the bodies.</remarks>
    public JQuaternion Target
    {
        get => State.Target;
        set
        {
            // Refused as Jitter2's servo refuses it: the solver would spread a bad target through the doll.
            float lengthSquared = value.LengthSquared();
            if (!float.IsFinite(lengthSquared) || MathF.Abs(lengthSquared - 1f) > 0.001f)
            {
                throw new ArgumentException($"a servo target must be a unit quaternion, got {value}", nameof(value));
            }
            State.Target = value;
        }
    }

    /// <summary>The servo's drive: Jitter2's servo softness, bias and maximum torque (≥ 0, +infinity unlimited).</summary>
    public void SetServo(float softness, float bias, float maximumTorque)
    {
        ref JointState s = ref State;
        s.ServoSoftness = softness;
        s.ServoBiasFactor = bias;
        s.ServoMaxTorque = maximumTorque;
        s.ServoOn = 1;
    }

    /// <summary>Switches the servo off (its impulse kept for when it comes back, as a disabled Jitter2 servo keeps its own); the ball socket and limits still hold.</summary>
    public void ServoOff() => State.ServoOn = 0;

    public bool ServoEnabled => State.ServoOn != 0;
    public float ServoSoftness => State.ServoSoftness;
    public float ServoBias => State.ServoBiasFactor;
    public float ServoMaximumTorque => State.ServoMaxTorque;

    /// <summary>The servo's world-space angular impulse on body 1 in the last solved substep, as <c>AngularServo.Impulse</c>.</summary>
    public JVector ServoImpulse => JVector.TransposedTransform(State.ServoImpulse, State.ServoJacobian);

    /// <summary>Hands the state record back; called once the constraint is out of the world (its data is gone then).</summary>
    internal void Release()
    {
        if (_pool == null) return;
        _pool.Return(_state);
        _pool = null;
        _state = null;
    }

    public override string ToString() => FormatDescription("CombinedJoint");

    private static void PrepareDrive(ref ConstraintData constraint, in TimeStep step)
    {
        ref JointData d = ref Unsafe.As<ConstraintData, JointData>(ref constraint);
        ref JointState s = ref *d.State;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        bool dynamic1 = b1.MotionType == MotionType.Dynamic;
        bool dynamic2 = b2.MotionType == MotionType.Dynamic;
        JQuaternion q1 = b1.Orientation, q2 = b2.Orientation;
        JSymmetricMatrix inertia1 = b1.InverseInertiaWorld, inertia2 = b2.InverseInertiaWorld;
        JSymmetricMatrix inertiaSum = inertia1 + inertia2;
        // A body that is not dynamic takes no turn: its share of each impulse is zero.
        JMatrix turn1 = dynamic1 ? inertia1.ToMatrix() : JMatrix.Zero;
        JMatrix turn2 = dynamic2 ? inertia2.ToMatrix() : JMatrix.Zero;

        // Ball socket.
        s.R1 = JVector.Transform(s.LocalAnchor1, q1);
        s.R2 = JVector.Transform(s.LocalAnchor2, q2);
        JVector p1 = b1.Position + s.R1;
        JVector p2 = b2.Position + s.R2;
        JMatrix cross1 = JMatrix.CreateCrossProduct(s.R1);
        JMatrix cross2 = JMatrix.CreateCrossProduct(s.R2);
        JMatrix ballMass = (JSymmetricMatrix.CreateScale(b1.InverseMassVector) + JSymmetricMatrix.Transform(inertia1, cross1)
            + JSymmetricMatrix.CreateScale(b2.InverseMassVector) + JSymmetricMatrix.Transform(inertia2, cross2)).ToMatrix();
        float ballSoft = BallSoftness * step.InverseSubstepDt;
        ballMass.M11 += ballSoft;
        ballMass.M22 += ballSoft;
        ballMass.M33 += ballSoft;
        s.BallMass = Symmetric(JointMath.InverseSymmetric(ballMass));
        s.BallBias = (p2 - p1) * BallBiasFactor * step.InverseStepDt;
        s.BallTurn1 = turn1 * cross1;
        s.BallTurn2 = turn2 * cross2;
        JVector v1 = b1.Velocity, w1 = b1.AngularVelocity, v2 = b2.Velocity, w2 = b2.AngularVelocity;
        JVector ball = s.BallImpulse;
        v1 -= JVector.Multiply(ball, b1.InverseMassVector);
        w1 -= JVector.Transform(ball, s.BallTurn1);
        v2 += JVector.Multiply(ball, b2.InverseMassVector);
        w2 += JVector.Transform(ball, s.BallTurn2);

        // Servo.
        if (s.ServoOn != 0)
        {
            s.ServoJacobian = -2f * JointMath.RotationJacobian(s.Target.Conjugate() * q1.Conjugate(), q2, out JVector error, out short hemisphere);
            if (s.ServoHemisphere != 0 && s.ServoHemisphere != hemisphere) s.ServoImpulse = JVector.Zero;
            s.ServoHemisphere = hemisphere;
            JMatrix servoMass = JSymmetricMatrix.Transform(inertiaSum, s.ServoJacobian).ToMatrix();
            float servoSoft = s.ServoSoftness * step.InverseSubstepDt;
            servoMass.M11 += servoSoft;
            servoMass.M22 += servoSoft;
            servoMass.M33 += servoSoft;
            s.ServoMass = Symmetric(JointMath.InverseSymmetric(servoMass));
            s.ServoSoftnessScaled = servoSoft;
            s.ServoBias = -error * s.ServoBiasFactor * step.InverseStepDt;
            s.ServoMaxImpulse = step.SubstepDt > 0f ? s.ServoMaxTorque * step.SubstepDt : 0f;
            s.ServoTurn1 = JMatrix.MultiplyTransposed(turn1, s.ServoJacobian);
            s.ServoTurn2 = JMatrix.MultiplyTransposed(turn2, s.ServoJacobian);
            JointMath.ClampAngular(ref s.ServoImpulse, s.ServoJacobian, s.ServoMaxImpulse);
            w1 += JVector.Transform(s.ServoImpulse, s.ServoTurn1);
            w2 -= JVector.Transform(s.ServoImpulse, s.ServoTurn2);
        }

        if (dynamic1)
        {
            b1.Velocity = v1;
            b1.AngularVelocity = w1;
        }
        if (dynamic2)
        {
            b2.Velocity = v2;
            b2.AngularVelocity = w2;
        }
    }

    internal static void PrepareLimits(ref SmallConstraintData constraint, in TimeStep step)
    {
        ref JointLimits.LimitData d = ref Unsafe.As<SmallConstraintData, JointLimits.LimitData>(ref constraint);
        ref JointState s = ref *d.State;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        bool dynamic1 = b1.MotionType == MotionType.Dynamic;
        bool dynamic2 = b2.MotionType == MotionType.Dynamic;
        JQuaternion q1 = b1.Orientation, q2 = b2.Orientation;
        JSymmetricMatrix inertia1 = b1.InverseInertiaWorld, inertia2 = b2.InverseInertiaWorld;
        JSymmetricMatrix inertiaSum = inertia1 + inertia2;
        // A body that is not dynamic takes no turn: its share of each impulse is zero.
        JMatrix turn1 = dynamic1 ? inertia1.ToMatrix() : JMatrix.Zero;
        JMatrix turn2 = dynamic2 ? inertia2.ToMatrix() : JMatrix.Zero;
        JVector w1 = b1.AngularVelocity, w2 = b2.AngularVelocity;

        // Twist limit.
        float twist = JointMath.Twist(s.TwistBasis * q1.Conjugate(), q2, s.Axis2, out JVector twistJacobian, out short twistHemisphere);
        if (s.TwistHemisphere != 0 && s.TwistHemisphere != twistHemisphere) s.TwistImpulse = 0f;
        s.TwistHemisphere = twistHemisphere;
        byte twistClamp = Free;
        bool fullCircle = s.TwistLow <= -MathF.PI && s.TwistHigh >= MathF.PI;
        if (s.TwistLow >= s.TwistHigh)
        {
            twistClamp = Fixed;
            twist = JointMath.ShortestAngle(twist - s.TwistMiddle, MathF.PI);
        }
        else if (!fullCircle && twist >= s.TwistHigh)
        {
            twistClamp = Upper;
            twist -= s.TwistHigh;
        }
        else if (!fullCircle && twist <= s.TwistLow)
        {
            twistClamp = Lower;
            twist -= s.TwistLow;
        }
        s.TwistClamp = twistClamp;
        if (twistClamp == Free) s.TwistImpulse = 0f;
        else
        {
            if (twistClamp == Upper) s.TwistImpulse = MathF.Min(s.TwistImpulse, 0f);
            else if (twistClamp == Lower) s.TwistImpulse = MathF.Max(s.TwistImpulse, 0f);
            s.TwistJacobian = twistJacobian;
            float mass = JVector.Transform(twistJacobian, inertiaSum) * twistJacobian + LimitSoftness * step.InverseSubstepDt;
            s.TwistMass = mass > 0f ? 1f / mass : 0f;
            if (s.TwistMass == 0f) s.TwistImpulse = 0f;
            s.TwistBias = twist * LimitBiasFactor * step.InverseStepDt;
            s.TwistTurn1 = JVector.Transform(twistJacobian, turn1);
            s.TwistTurn2 = JVector.Transform(twistJacobian, turn2);
            w1 += s.TwistImpulse * s.TwistTurn1;
            w2 -= s.TwistImpulse * s.TwistTurn2;
        }

        // Cone limit (an outer cone only).
        JVector axis1 = JVector.Transform(s.ConeAxis1, q1);
        JVector reference1 = JVector.Transform(s.ConeReference1, q1);
        JVector perpendicular1 = axis1 % reference1;
        JVector axis2 = JVector.Transform(s.Axis2, q2);
        float along = axis2 * reference1;
        float across = axis2 * perpendicular1;
        float cosine = axis2 * axis1;
        float sine = MathF.Sqrt(along * along + across * across);
        float tilt = JointMath.Atan2(sine, cosine);
        float c, sn;
        if (sine > 0f)
        {
            c = along / sine;
            sn = across / sine;
        }
        else
        {
            bool perpendicularHeavier = JVector.Transform(perpendicular1, inertiaSum) * perpendicular1 >= JVector.Transform(reference1, inertiaSum) * reference1;
            c = perpendicularHeavier ? 1f : 0f;
            sn = perpendicularHeavier ? 0f : 1f;
        }
        float radius = JointMath.EllipseRadius(s.ConeAlongReference, s.ConeAlongPerpendicular, c, sn, out float derivative);
        byte coneClamp = tilt >= radius ? Upper : Free;
        byte lastCone = s.ConeClamp;
        s.ConeClamp = coneClamp;
        if (coneClamp == Free) s.ConeImpulse = 0f;
        else
        {
            JVector direction = c * reference1 + sn * perpendicular1;
            JVector normal = axis1 % direction;
            JVector along2 = cosine * direction - sine * axis1;
            float slope = sine > 0f ? tilt / sine * derivative : 0f;
            float scale = MathF.Max(1f, MathF.Abs(slope));
            JVector jacobian = -normal * (1f / scale) + slope / scale * along2;
            float inverseLength = 1f / jacobian.Length();
            jacobian *= inverseLength;
            inverseLength /= scale;
            if (lastCone != coneClamp || s.ConeJacobian * jacobian < 0f) s.ConeImpulse = 0f;
            s.ConeJacobian = jacobian;
            s.ConeImpulse = MathF.Min(s.ConeImpulse, 0f);
            float mass = JVector.Transform(jacobian, inertia1) * jacobian + JVector.Transform(jacobian, inertia2) * jacobian + LimitSoftness * step.InverseSubstepDt;
            s.ConeMass = mass > 0f ? 1f / mass : 0f;
            if (s.ConeMass == 0f) s.ConeImpulse = 0f;
            s.ConeBias = (tilt - radius) * inverseLength * LimitBiasFactor * step.InverseStepDt;
            s.ConeTurn1 = JVector.Transform(jacobian, turn1);
            s.ConeTurn2 = JVector.Transform(jacobian, turn2);
            w1 += s.ConeImpulse * s.ConeTurn1;
            w2 -= s.ConeImpulse * s.ConeTurn2;
        }

        if (dynamic1) b1.AngularVelocity = w1;
        if (dynamic2) b2.AngularVelocity = w2;
    }

    private static void IterateDrive(ref ConstraintData constraint, in TimeStep step)
    {
        ref JointData d = ref Unsafe.As<ConstraintData, JointData>(ref constraint);
        ref JointState s = ref *d.State;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        JVector v1 = b1.Velocity, w1 = b1.AngularVelocity, v2 = b2.Velocity, w2 = b2.AngularVelocity;

        // Ball socket: the anchors' relative velocity to zero, with Jitter2's softness.
        JVector relative = v2 - v1 + s.R1 % w1 - s.R2 % w2;
        JVector ball = -JVector.Transform(relative + s.BallBias + s.BallImpulse * (BallSoftness * step.InverseSubstepDt), s.BallMass);
        s.BallImpulse += ball;
        v1 -= JVector.Multiply(ball, b1.InverseMassVector);
        w1 -= JVector.Transform(ball, s.BallTurn1);
        v2 += JVector.Multiply(ball, b2.InverseMassVector);
        w2 += JVector.Transform(ball, s.BallTurn2);

        if (s.ServoOn != 0)
        {
            JVector rate = JVector.Transform(w1 - w2, s.ServoJacobian);
            JVector delta = -JVector.Transform(rate + s.ServoBias + s.ServoImpulse * s.ServoSoftnessScaled, s.ServoMass);
            if (float.IsPositiveInfinity(s.ServoMaxImpulse)) s.ServoImpulse += delta;
            else
            {
                JVector before = s.ServoImpulse;
                s.ServoImpulse += delta;
                JointMath.ClampAngular(ref s.ServoImpulse, s.ServoJacobian, s.ServoMaxImpulse);
                delta = s.ServoImpulse - before;
            }
            w1 += JVector.Transform(delta, s.ServoTurn1);
            w2 -= JVector.Transform(delta, s.ServoTurn2);
        }

        // A body that is not dynamic had zero turns, but its velocities stay untouched all the same.
        if (b1.MotionType == MotionType.Dynamic)
        {
            b1.Velocity = v1;
            b1.AngularVelocity = w1;
        }
        if (b2.MotionType == MotionType.Dynamic)
        {
            b2.Velocity = v2;
            b2.AngularVelocity = w2;
        }
    }

    internal static void IterateLimits(ref SmallConstraintData constraint, in TimeStep step)
    {
        ref JointLimits.LimitData d = ref Unsafe.As<SmallConstraintData, JointLimits.LimitData>(ref constraint);
        ref JointState s = ref *d.State;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        JVector w1 = b1.AngularVelocity, w2 = b2.AngularVelocity;

        if (s.TwistClamp != Free)
        {
            float rate = (w1 - w2) * s.TwistJacobian;
            float delta = -s.TwistMass * (rate + s.TwistBias + s.TwistImpulse * (LimitSoftness * step.InverseSubstepDt));
            float before = s.TwistImpulse;
            float after = before + delta;
            if (s.TwistClamp == Upper) after = MathF.Min(after, 0f);
            else if (s.TwistClamp == Lower) after = MathF.Max(after, 0f);
            s.TwistImpulse = after;
            w1 += (after - before) * s.TwistTurn1;
            w2 -= (after - before) * s.TwistTurn2;
        }

        if (s.ConeClamp != Free)
        {
            float rate = (w1 - w2) * s.ConeJacobian;
            float delta = -s.ConeMass * (rate + s.ConeBias + s.ConeImpulse * (LimitSoftness * step.InverseSubstepDt));
            float before = s.ConeImpulse;
            float after = MathF.Min(before + delta, 0f);
            s.ConeImpulse = after;
            w1 += (after - before) * s.ConeTurn1;
            w2 -= (after - before) * s.ConeTurn2;
        }

        // A body that is not dynamic had zero turns, but its velocities stay untouched all the same.
        if (b1.MotionType == MotionType.Dynamic) b1.AngularVelocity = w1;
        if (b2.MotionType == MotionType.Dynamic) b2.AngularVelocity = w2;
    }

    private static JSymmetricMatrix Symmetric(in JMatrix m) => new(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);
}

/// <summary>The twist and cone limits of a <see cref="CombinedJointConstraint"/>, solved where Jitter2 solves its small constraints.</summary>
public sealed unsafe class JointLimits : Constraint<JointLimits.LimitData>
{
    /// <summary>Jitter2's header and the joint's shared state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LimitData
    {
        internal int Internal;
        internal uint DispatchId;
        internal ulong ConstraintId;
        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;
        public CombinedJointConstraint.JointState* State;
    }

    private static readonly uint RegisteredDispatchId = RegisterSmallConstraint(&CombinedJointConstraint.PrepareLimits, &CombinedJointConstraint.IterateLimits);

    protected override void Create()
    {
        DispatchId = RegisteredDispatchId;
        base.Create();
    }

    /// <summary>Shares the state of <paramref name="joint"/>, which must join the same bodies and be set up first.</summary>
    internal void Initialize(CombinedJointConstraint joint) => Data.State = (CombinedJointConstraint.JointState*)Unsafe.AsPointer(ref joint.State);

    public override string ToString() => FormatDescription("JointLimits");
}
