using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Bench;

/// <summary>
/// The level's dolls built straight on Jitter2 from the doll template (<see cref="DollTemplate"/>, read through the
/// engine's level loader): the same shapes, masses, friction and pivots, each body at its part's centre of mass, per
/// joint the stock constraints of its freedoms (for the doll a ball socket, a twist limit, a swing cone) and an angular
/// servo with the template's drive, the root held upright by a servo to the world; the root's pickup sensor and a gun
/// pickup ahead of every tenth doll as <see cref="DollLevel"/> places them. One doll's parts never collide with each
/// other (the template's collision group); the sensor meets only the pickups, and a pair with a pickup is answered in
/// the broad phase by an overlap test, as triggers are. Bodies and constraints are made in the engine's order.
/// </summary>
/// <remarks>
/// <para>It does the reference work, whatever the engine's settings and savings: <see cref="Reference"/> substeps and
/// iterations, the deterministic solve mode, the template's continuous parts (the feet) swept all the time, four stock
/// constraints per joint, each servo's warm start dropped whenever its target changes (Jitter2's setter does).</para>
/// <para>With a <see cref="DollRecording"/> the dolls walk: before each step the world takes that step's recorded inputs
/// (joint targets and drives, the roots' velocities, velocity changes) through Jitter2's own properties, which is all
/// a program written straight on Jitter2 would pay for the game's control besides computing it. When the engine's
/// level ran at the reference settings, the replay repeats the engine's walk to within float rounding. Without a
/// recording the dolls stand, never sleeping.</para>
/// </remarks>
public sealed class BareJitterDolls : IDisposable
{
    /// <summary>The solver work of the reference: 2 substeps of 10 iterations and 4 relaxation iterations.</summary>
    public static readonly SolverSettings Reference = new(2, 10, 4);

    private readonly World _world;
    private readonly bool _threaded;

    private const float Step = DollLevel.Step;
    private const int Pickup = -1;

    private readonly DollRecording? _recording;
    private readonly DollTemplate _template;
    private readonly JBody[] _parts;
    private readonly AngularServo?[] _servos;
    private readonly AngularDrive[] _drives;
    private readonly JBody[] _torsos;
    private readonly JVector[] _madeAt;
    private int _step;
    private long _replayTicks;

    /// <param name="recording">The engine's inputs to replay step by step (the dolls walk), or null (they stand).</param>
    /// <param name="regularSolve">Jitter2's regular solve mode instead of the deterministic one.</param>
    public BareJitterDolls(int n, bool threaded, DollRecording? recording = null, bool regularSolve = false)
    {
        if (recording != null && recording.Dolls != n) throw new ArgumentException("the recording is of another level", nameof(recording));
        // Threaded as the engine's step is: only on a machine with enough cores.
        _threaded = StepThreading.UseThreads(threaded);
        _recording = recording;
        _template = DollTemplate.Current;
        _world = new World
        {
            // Walking dolls never rest, so sleeping changes nothing but its check; standing ones would all sleep.
            AllowDeactivation = recording != null,
            SubstepCount = Reference.Substeps,
            SolverIterations = (Reference.Iterations, Reference.Relax),
            SolveMode = regularSolve ? SolveMode.Regular : SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
        };
        _world.BroadPhaseFilter = new DollFilter(_template.Parts.Select(p => p.Shapes.Count(s => !s.Trigger)).ToArray());
        int parts = _template.Parts.Length;
        if (parts != DollRecording.Parts) throw new InvalidDataException($"the doll template has {parts} parts, the recording {DollRecording.Parts}");
        _parts = new JBody[n * parts];
        _servos = new AngularServo?[n * parts];
        _drives = new AngularDrive[n * parts];
        _torsos = new JBody[n];
        AddStatic(_template.Ground, Vec3.Zero, tag: null);
        for (int i = 0; i < n; i++)
        {
            AddDollBodies(i, DollLevel.DollPosition(i));
            if (DollLevel.HasPickup(i, out Vec3 pickup)) AddStatic(_template.Pickup, pickup, Pickup);
        }
        // The engine makes the joints at the first step, after every body.
        for (int i = 0; i < n; i++) AddDollJoints(i);
        _madeAt = new JVector[_parts.Length];
        for (int i = 0; i < _parts.Length; i++) _madeAt[i] = _parts[i].Position;
        for (int i = 0; i < 50; i++) StepOnce();
    }

    /// <summary>The doll's parts whose collisions are swept (continuous) all the time, by name.</summary>
    public static string SweptParts => string.Join(", ", DollTemplate.Current.Parts.Where(p => p.Continuous).Select(p => p.Name));

    /// <summary>Steps taken past the end of the recording (their inputs left as the last step's).</summary>
    public int StepsPastRecording => _recording == null ? 0 : System.Math.Max(0, _step - _recording.Steps);

    /// <summary>Mean microseconds per step spent handing the world its recorded inputs.</summary>
    public double ReplayMicroseconds => _step == 0 ? 0 : _replayTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / System.Math.Min(_step, _recording?.Steps ?? 0);

    /// <summary>Steps the world has taken.</summary>
    public int StepCount => _step;

    private static JVector J(Vec3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Jitter2's shape for a template shape, placed <paramref name="offset"/> from the body's centre (plain when centred and unturned).</summary>
    private static RigidBodyShape ShapeOf(DollTemplate.Shape s, Vec3 offset, Quat bodyRotation)
    {
        RigidBodyShape shape = s.Kind switch
        {
            DollTemplate.ShapeKind.Box => new BoxShape(s.Size.X, s.Size.Y, s.Size.Z),
            DollTemplate.ShapeKind.Sphere => new SphereShape(s.Size.X),
            _ => new CapsuleShape(s.Size.X, MathF.Max(0f, s.Size.Y - 2f * s.Size.X)),
        };
        Quat turn = Quat.Inverse(bodyRotation) * s.Rotation;
        bool centred = offset.SqrMagnitude <= 1e-12f && System.Math.Abs(turn.W) >= 1f - 1e-7f;
        return centred ? shape : new TransformedShape(shape, J(offset), JMatrix.CreateFromQuaternion(new JQuaternion(turn.X, turn.Y, turn.Z, turn.W)));
    }

    /// <summary>A collider without a body, at <paramref name="at"/> in the level: a static body at its shape's centre.</summary>
    private void AddStatic(DollTemplate.Static s, Vec3 at, object? tag)
    {
        JBody b = _world.CreateRigidBody();
        b.AddShape(ShapeOf(s.Shape with { Trigger = false }, Vec3.Zero, s.Shape.Rotation));
        Quat r = s.Shape.Rotation;
        b.Position = J(at + s.Position + r * s.Shape.Center);
        if (System.Math.Abs(r.W) < 1f - 1e-7f) b.Orientation = new JQuaternion(r.X, r.Y, r.Z, r.W);
        b.MotionType = MotionType.Static;
        b.Friction = s.Friction;
        b.Restitution = System.Math.Clamp(s.Bounciness, 0f, 1f);
        b.Tag = tag;
    }

    /// <summary>Drag per second as Jitter2's per-step damping factor.</summary>
    private static float Damping(float drag) => drag > 0f ? drag * Step / (1f + drag * Step) : 0f;

    private void AddDollBodies(int doll, Vec3 at)
    {
        DollTemplate.Part[] parts = _template.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            DollTemplate.Part s = parts[p];
            Vec3 com = s.CenterOfMass;
            JBody b = _world.CreateRigidBody();
            foreach (DollTemplate.Shape shape in s.Shapes)
            {
                if (!shape.Trigger) b.AddShape(ShapeOf(shape, shape.Center - com, Quat.Identity));
            }
            b.Position = J(at + s.Position + s.Rotation * com);
            if (System.Math.Abs(s.Rotation.W) < 1f - 1e-7f) b.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
            b.SetMassInertia(s.Mass);
            b.Friction = s.Friction;
            b.Restitution = System.Math.Clamp(s.Bounciness, 0f, 1f);
            b.Damping = (Damping(s.Drag), Damping(s.AngularDrag));
            b.Tag = doll * 16 + p;
            _parts[doll * parts.Length + p] = b;
        }
        for (int p = 0; p < parts.Length; p++)
        {
            JBody b = _parts[doll * parts.Length + p];
            // A trigger adds nothing to its body's mass.
            foreach (DollTemplate.Shape shape in parts[p].Shapes)
            {
                if (shape.Trigger) b.AddShape(ShapeOf(shape, shape.Center - parts[p].CenterOfMass, Quat.Identity), MassInertiaUpdateMode.Preserve);
            }
            if (parts[p].Continuous) b.EnableCcd = true;
        }
        _torsos[doll] = _parts[doll * parts.Length + _template.IndexOf("Body")];
    }

    private void AddDollJoints(int doll)
    {
        DollTemplate.Part[] parts = _template.Parts;
        int first = doll * parts.Length;
        for (int p = 0; p < parts.Length; p++)
        {
            if (parts[p].Joint is not DollTemplate.Joint j) continue;
            JBody child = _parts[first + p];
            JBody parent = j.Connected < 0 ? _world.NullBody : _parts[first + j.Connected];
            _servos[first + p] = AddJoint(parent, child, J(DollLevel.DollPosition(doll) + parts[p].Position + parts[p].Rotation * j.Anchor), j);
            _drives[first + p] = Weaker(j.AngularXDrive, j.AngularYZDrive);
        }
    }

    /// <summary>
    /// One joint as stock Jitter2 constraints: linear freedoms all free add nothing, any limited a distance limit,
    /// otherwise a ball socket; angular all locked a fixed angle, otherwise a twist limit about x and an elliptical
    /// cone on x for y and z (each where not free); then the angular servo. Axes are the part's own.
    /// </summary>
    private AngularServo AddJoint(JBody body1, JBody body2, JVector pivot, DollTemplate.Joint j)
    {
        JQuaternion q1 = body1.Orientation, q2 = body2.Orientation;
        JVector axisX = JVector.Transform(JVector.UnitX, q2), axisZ = JVector.Transform(JVector.UnitZ, q2);
        bool allFree = j.X == JointMotion.Free && j.Y == JointMotion.Free && j.Z == JointMotion.Free;
        bool anyLimited = j.X == JointMotion.Limited || j.Y == JointMotion.Limited || j.Z == JointMotion.Limited;
        if (anyLimited) _world.CreateConstraint<DistanceLimit>(body1, body2).Initialize(pivot, pivot, new LinearLimit(0f, MathF.Max(0f, j.LinearLimit)));
        else if (!allFree) _world.CreateConstraint<BallSocket>(body1, body2).Initialize(pivot);
        if (j.AngularX == JointMotion.Locked && j.AngularY == JointMotion.Locked && j.AngularZ == JointMotion.Locked)
        {
            _world.CreateConstraint<FixedAngle>(body1, body2).Initialize();
        }
        else
        {
            if (j.AngularX == JointMotion.Limited)
            {
                float lo = MathF.Min(j.LowAngularX, j.HighAngularX), hi = MathF.Max(j.LowAngularX, j.HighAngularX);
                _world.CreateConstraint<TwistAngle>(body1, body2).Initialize(axisX, axisX, AngularLimit.FromDegree(System.Math.Clamp(lo, -179f, 179f), System.Math.Clamp(hi, -179f, 179f)));
            }
            else if (j.AngularX == JointMotion.Locked) _world.CreateConstraint<TwistAngle>(body1, body2).Initialize(axisX, axisX);
            if (j.AngularY != JointMotion.Free || j.AngularZ != JointMotion.Free)
            {
                var swingY = new AngularLimit((JAngle)0f, (JAngle)SwingLimit(j.AngularY, j.AngularYLimit));
                var swingZ = new AngularLimit((JAngle)0f, (JAngle)SwingLimit(j.AngularZ, j.AngularZLimit));
                _world.CreateConstraint<EllipticalConeLimit>(body1, body2).Initialize(axisX, axisX, axisZ, swingY, swingZ);
            }
        }
        var servo = _world.CreateConstraint<AngularServo>(body1, body2);
        servo.Initialize(JQuaternion.Normalize(JQuaternion.Conjugate(q1) * q2));
        SetDrive(servo, Weaker(j.AngularXDrive, j.AngularYZDrive));
        return servo;
    }

    /// <summary>Radians of a swing limit: a locked axis nearly shut, a free one wide open.</summary>
    private static float SwingLimit(JointMotion motion, float degrees) => motion switch
    {
        JointMotion.Locked => 0.002f,
        JointMotion.Limited => System.Math.Clamp(MathF.Abs(degrees), 0.1f, 170f) * (MathF.PI / 180f),
        _ => 3.0f,
    };

    /// <summary>One servo carries a joint's drive: the weaker of X and YZ where they differ (they do not in the template).</summary>
    private static AngularDrive Weaker(AngularDrive x, AngularDrive yz) => x.PositionSpring < yz.PositionSpring ? x : yz;

    private static void SetDrive(AngularServo servo, AngularDrive drive)
    {
        if (!DriveMapping.TryMap(drive.PositionSpring, drive.PositionDamper, Step, Reference.Substeps, out float softness, out float bias))
        {
            if (servo.IsEnabled) servo.IsEnabled = false;
            return;
        }
        servo.Softness = softness;
        servo.Bias = bias;
        servo.MaximumTorque = DriveMapping.MaximumTorque(drive.MaximumForce);
        if (!servo.IsEnabled) servo.IsEnabled = true;
    }

    /// <summary>Steps (untimed, with their recorded inputs) until the world has taken <paramref name="steps"/> steps.</summary>
    public void AdvanceTo(int steps)
    {
        while (_step < steps) StepOnce();
    }

    /// <summary>Jitter2's phases of one step, averaged over <paramref name="steps"/> steps.</summary>
    public NativePhases MeasurePhases(int steps) => NativePhases.Measure(_world, StepOnce, steps);

    /// <summary>How the dolls walk over the next <paramref name="steps"/> steps.</summary>
    public Gait Watch(int steps, float dollSpeed) => Gait.Watch(_world, _torsos, StepOnce, steps, dollSpeed);

    /// <summary>Mean milliseconds of one world step (with the recorded inputs it takes): the engine's tick is a mean too.</summary>
    public double Measure(int samples) => Dollhunt.Bench.Measure.Mean(Dollhunt.Bench.Measure.Samples(StepOnce, samples, warmup: 10));

    /// <summary>Wall milliseconds of one whole simulated second: 50 steps timed together.</summary>
    public double WholeSecondMs()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < 50; i++) StepOnce();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Milliseconds of each of the next <paramref name="steps"/> steps, with no warm-up.</summary>
    public double[] StepSamples(int steps) => Dollhunt.Bench.Measure.Samples(StepOnce, steps, warmup: 0);

    /// <summary>The torsos' mean and largest horizontal distance from where the engine's were after the same step.</summary>
    public (double Mean, double Max) DriftFromRecording()
    {
        if (_recording == null || _step == 0) return (double.NaN, double.NaN);
        JVector[] engine = _recording.Torsos(System.Math.Min(_step, _recording.Steps) - 1);
        double sum = 0, max = 0;
        for (int i = 0; i < _torsos.Length; i++)
        {
            JVector d = _torsos[i].Position - engine[i];
            double h = System.Math.Sqrt(d.X * d.X + d.Z * d.Z);
            sum += h;
            max = System.Math.Max(max, h);
        }
        return (sum / _torsos.Length, max);
    }

    /// <summary>The largest difference between these bodies as made and the engine's, per property, or null when they agree.</summary>
    public string? CompareWithEngine(DollRecording recording)
    {
        var worst = new List<string>();
        ReadOnlySpan<DollRecording.BodyFact> facts = recording.Facts;
        double mass = 0, inertia = 0, friction = 0, damping = 0, position = 0;
        if (facts.Length != _parts.Length) return $"{facts.Length} parts in the engine's world, {_parts.Length} here";
        for (int i = 0; i < facts.Length; i++)
        {
            DollRecording.BodyFact f = facts[i];
            JBody b = _parts[i];
            JSymmetricMatrix inv = b.InverseInertia;
            mass = System.Math.Max(mass, System.Math.Abs(b.Mass - f.Mass) / f.Mass);
            inertia = System.Math.Max(inertia, Relative(inv.M11, f.InverseInertia.X));
            inertia = System.Math.Max(inertia, Relative(inv.M22, f.InverseInertia.Y));
            inertia = System.Math.Max(inertia, Relative(inv.M33, f.InverseInertia.Z));
            friction = System.Math.Max(friction, System.Math.Abs(b.Friction - f.Friction) + System.Math.Abs(b.Restitution - f.Restitution));
            damping = System.Math.Max(damping, System.Math.Abs(b.Damping.linear - f.LinearDamping) + System.Math.Abs(b.Damping.angular - f.AngularDamping));
            position = System.Math.Max(position, (_madeAt[i] - f.Position).Length());
        }
        if (mass > 1e-4) worst.Add($"mass {mass:P1}");
        if (inertia > 1e-3) worst.Add($"inertia {inertia:P1}");
        if (friction > 1e-4) worst.Add($"friction/restitution {friction:0.###}");
        if (damping > 1e-6) worst.Add($"damping {damping:0.######}");
        if (position > 1e-4) worst.Add($"position {position:0.####} m");
        return worst.Count == 0 ? null : string.Join(", ", worst);
    }

    private static double Relative(float a, float b) => System.Math.Abs(a - b) / System.Math.Max(1e-6, System.Math.Abs(b));

    private void StepOnce()
    {
        if (_recording != null && _step < _recording.Steps)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Replay(_step);
            _replayTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        _world.Step(Step, _threaded);
        _step++;
    }

    /// <summary>Hands the world one step's recorded inputs.</summary>
    private void Replay(int step)
    {
        foreach (DollRecording.JointInput j in _recording!.JointInputs(step))
        {
            if (_servos[j.Part] is not AngularServo servo) continue;
            // Jitter2's setter drops the servo's warm start: a program written on it writes a target only when it changes.
            if (j.TargetChanged) servo.TargetRelativeOrientation = j.Target;
            AngularDrive drive = Weaker(j.XDrive, j.YZDrive);
            ref AngularDrive applied = ref _drives[j.Part];
            if (drive.PositionSpring == applied.PositionSpring && drive.PositionDamper == applied.PositionDamper && drive.MaximumForce == applied.MaximumForce) continue;
            applied = drive;
            SetDrive(servo, drive);
        }
        foreach (DollRecording.BodyInput b in _recording.BodyInputs(step))
        {
            JBody body = _parts[b.Body];
            if (b.SetVelocity) body.Velocity = b.Velocity;
            else if (b.Velocity != JVector.Zero) Push(body, b.Velocity);
            if (b.AngularVelocity != JVector.Zero) body.AngularVelocity += b.AngularVelocity;
            ref RigidBodyData data = ref body.Data;
            data.DeltaVelocity += b.DeltaVelocity;
            data.DeltaAngularVelocity += b.DeltaAngularVelocity;
        }
    }

    /// <summary>
    /// Changes a body's velocity as an impulse does. Jitter2's own setter re-inserts a swept (continuous) body's shapes
    /// into the broad-phase tree; for a body awake through the last step the tree already holds every pair the next
    /// step can touch, so only the swept boxes are brought up to date, as the engine does: the same result for less.
    /// </summary>
    private void Push(JBody body, JVector change)
    {
        if (!body.EnableCcd || !body.IsActive || _step == 0)
        {
            body.Velocity += change;
            return;
        }
        body.SetActivationState(true);
        body.Data.Velocity += change;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(Step);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>One doll's parts never meet; the sensor meets only pickups; a pickup's pairs are overlap tests.</summary>
    /// <param name="solidShapes">Per part, how many solid shapes its body holds: they come first, its triggers (the sensor) after.</param>
    private sealed class DollFilter(int[] solidShapes) : IBroadPhaseFilter
    {
        /// <summary>Overlaps found (a game would take a pickup up on one).</summary>
        public int Overlaps;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            int ta = a.RigidBody.Tag is int i ? i : int.MinValue;
            int tb = b.RigidBody.Tag is int j ? j : int.MinValue;
            if (ta >= 0 && tb >= 0 && ta / 16 == tb / 16) return false;
            bool sensorA = ta >= 0 && IsTrigger(a, solidShapes[ta % 16]), sensorB = tb >= 0 && IsTrigger(b, solidShapes[tb % 16]);
            bool pickupA = ta == Pickup, pickupB = tb == Pickup;
            if (sensorA || sensorB)
            {
                // The sensor meets only the pickups.
                if ((pickupA || pickupB) && Overlap(a, b)) Interlocked.Increment(ref Overlaps);
                return false;
            }
            if (pickupA || pickupB)
            {
                // A pickup is a trigger that dolls walk into: no contact, only an overlap.
                if ((ta >= 0 || tb >= 0) && Overlap(a, b)) Interlocked.Increment(ref Overlaps);
                return false;
            }
            return true;
        }

        private static bool IsTrigger(RigidBodyShape shape, int solid)
        {
            var shapes = shape.RigidBody.Shapes;
            if (shapes.Count <= solid) return false;
            for (int i = 0; i < solid; i++)
            {
                if (shapes[i] == shape) return false;
            }
            return true;
        }

        private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
        {
            if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
            ref RigidBodyData da = ref a.RigidBody.Data;
            ref RigidBodyData db = ref b.RigidBody.Data;
            return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
        }
    }
}
