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
/// The level's dolls built straight on Jitter2 like the template: the same shapes, masses, friction and pivots, each
/// body at its part's centre of mass, per joint a ball socket, a twist limit, a swing cone and an angular servo with
/// the template's drive, the root held upright by a servo to the world; the root's pickup sensor and a gun pickup
/// ahead of every tenth doll as <see cref="DollLevel"/> places them. One doll's parts never collide with each other
/// (the template's collision group); the sensor meets only the pickups, and a pair with a pickup is answered in the
/// broad phase by an overlap test, as triggers are. Bodies and constraints are made in the engine's order.
/// </summary>
/// <remarks>
/// With a <see cref="DollRecording"/> the dolls walk: before each step the world takes that step's recorded inputs
/// (servo targets and drives, the roots' velocities, velocity changes) through Jitter2's own properties, which is all
/// a program written straight on Jitter2 would pay for the game's control besides computing it; in the engine's
/// solve mode it repeats the engine's walk to within float rounding. Without one they stand, never sleeping.
/// </remarks>
public sealed class BareJitterDolls : IDisposable
{
    private readonly World _world;
    private readonly bool _threaded;

    private readonly record struct BarePart(float X, float PivotY, float Mass, RigidBodyShape Shape, JVector Center, int Parent, float LowX, float HighX, float SwingY, float SwingZ, float Spring, float Damper);

    private static readonly int[] Parents = [-1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9, 8, 10];

    private const float Step = DollLevel.Step;
    private const int PerRow = 40;
    /// <summary>Collider friction: the engine's default, the feet's and the ground's.</summary>
    private const float Friction = 0.6f, FootFriction = 0.8f, GroundFriction = 0.8f;
    /// <summary>The engine's body damping: no linear drag, angular drag 0.05 per second as a per-step factor.</summary>
    private const float AngularDamping = 0.05f * Step / (1f + 0.05f * Step);
    private const int Pickup = -1;

    private readonly SolverSettings _solver;
    private readonly DollRecording? _recording;
    private readonly JBody[] _parts;
    private readonly AngularServo[] _servos;
    private readonly JBody[] _torsos;
    private readonly JVector[] _madeAt;
    private int _step;
    private long _replayTicks;

    /// <param name="recording">The engine's inputs to replay step by step (the dolls walk), or null (they stand).</param>
    /// <param name="regularSolve">Jitter2's regular solve mode instead of the engine's (deterministic unless switched off).</param>
    public BareJitterDolls(int n, bool threaded, SolverSettings solver, DollRecording? recording = null, bool regularSolve = false)
    {
        if (recording != null && (recording.Dolls != n || recording.Solver != solver))
            throw new ArgumentException("the recording is of another level", nameof(recording));
        // Threaded as the engine's step is: only on a machine with enough cores.
        _threaded = StepThreading.UseThreads(threaded);
        _solver = solver;
        _recording = recording;
        var project = new PhysicsSettings();
        // The engine's solve mode too (deterministic unless switched off): it is a solver setting like the substeps.
        _world = new World
        {
            // Walking dolls never rest, so sleeping changes nothing but its check; standing ones would all sleep.
            AllowDeactivation = recording != null && Engine.Levels.ProjectSettings.Read(DollLevel.LevelsFolder(), out _).Physics.AllowSleeping,
            SubstepCount = solver.Substeps,
            SolverIterations = (solver.Iterations, solver.Relax),
            SolveMode = project.Deterministic && !regularSolve ? SolveMode.Deterministic : SolveMode.Regular,
            Gravity = new JVector(0, -9.81f, 0),
        };
        _world.BroadPhaseFilter = new DollFilter();
        _parts = new JBody[n * DollRecording.Parts];
        _servos = new AngularServo[n * DollRecording.Parts];
        _torsos = new JBody[n];
        JBody ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 1000));
        ground.Position = new JVector(0, -0.5f, 400);
        ground.MotionType = MotionType.Static;
        ground.Friction = GroundFriction;
        for (int i = 0; i < n; i++)
        {
            float x = (i % PerRow - PerRow / 2) * 1.5f, z = i / PerRow * 3f;
            AddDollBodies(i, x, z);
            if (i % 10 == 0) AddPickup(x, z + 40);
        }
        // The engine makes the joints at the first step, after every body.
        for (int i = 0; i < n; i++) AddDollJoints(i);
        _madeAt = new JVector[_parts.Length];
        for (int i = 0; i < _parts.Length; i++) _madeAt[i] = _parts[i].Position;
        for (int i = 0; i < 50; i++) StepOnce();
    }

    /// <summary>Steps taken past the end of the recording (their inputs left as the last step's).</summary>
    public int StepsPastRecording => _recording == null ? 0 : System.Math.Max(0, _step - _recording.Steps);

    /// <summary>Mean microseconds per step spent handing the world its recorded inputs.</summary>
    public double ReplayMicroseconds => _step == 0 ? 0 : _replayTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / System.Math.Min(_step, _recording?.Steps ?? 0);

    /// <summary>Steps the world has taken.</summary>
    public int StepCount => _step;

    private static BarePart[] Parts() =>
    [
        new(0, 1.00f, 20, new BoxShape(0.30f, 0.18f, 0.18f), JVector.Zero, -1, 0, 0, 0, 0, 5000, 500),
        new(0, 1.10f, 10, new BoxShape(0.34f, 0.40f, 0.20f), new JVector(0, 0.20f, 0), 0, -20, 30, 20, 15, 1500, 20),
        new(0, 1.54f, 4, new SphereShape(0.11f), new JVector(0, 0.11f, 0), 1, -30, 40, 40, 20, 500, 20),
        new(0.225f, 1.47f, 2, new CapsuleShape(0.045f, 0.19f), new JVector(0, -0.14f, 0), 1, -90, 45, 30, 80, 500, 20),
        new(0.225f, 1.185f, 1.5f, new CapsuleShape(0.04f, 0.18f), new JVector(0, -0.13f, 0), 3, -130, 0, 5, 5, 500, 20),
        new(-0.225f, 1.47f, 2, new CapsuleShape(0.045f, 0.19f), new JVector(0, -0.14f, 0), 1, -90, 45, 30, 80, 500, 20),
        new(-0.225f, 1.185f, 1.5f, new CapsuleShape(0.04f, 0.18f), new JVector(0, -0.13f, 0), 5, -130, 0, 5, 5, 500, 20),
        new(0.10f, 0.92f, 5, new CapsuleShape(0.07f, 0.27f), new JVector(0, -0.205f, 0), 0, -70, 30, 15, 20, 300, 20),
        new(0.10f, 0.50f, 3, new CapsuleShape(0.055f, 0.30f), new JVector(0, -0.205f, 0), 7, 0, 130, 3, 3, 300, 20),
        new(-0.10f, 0.92f, 5, new CapsuleShape(0.07f, 0.27f), new JVector(0, -0.205f, 0), 0, -70, 30, 15, 20, 300, 20),
        new(-0.10f, 0.50f, 3, new CapsuleShape(0.055f, 0.30f), new JVector(0, -0.205f, 0), 9, 0, 130, 3, 3, 300, 20),
        new(0.10f, 0.07f, 1, new BoxShape(0.10f, 0.06f, 0.24f), new JVector(0, -0.04f, 0.05f), 10, -30, 30, 5, 10, 300, 20),
        new(-0.10f, 0.07f, 1, new BoxShape(0.10f, 0.06f, 0.24f), new JVector(0, -0.04f, 0.05f), 10, -30, 30, 5, 10, 300, 20),
    ];

    /// <summary>The template's numbers (its shapes are copied per doll by <see cref="Parts"/>).</summary>
    private static readonly BarePart[] Template = Parts();

    private void AddDollBodies(int doll, float x, float z)
    {
        BarePart[] parts = Parts();
        for (int p = 0; p < parts.Length; p++)
        {
            BarePart s = parts[p];
            JBody b = _world.CreateRigidBody();
            b.AddShape(s.Shape);
            b.Position = new JVector(x + s.X, s.PivotY, z) + s.Center;
            b.SetMassInertia(s.Mass);
            b.Friction = p >= 11 ? FootFriction : Friction;
            b.Damping = (0f, AngularDamping);
            b.Tag = doll * 16 + p;
            _parts[doll * DollRecording.Parts + p] = b;
        }
        JBody root = _parts[doll * DollRecording.Parts];
        // The pickup sensor adds nothing to the root's mass.
        root.AddShape(new SphereShape(0.45f), MassInertiaUpdateMode.Preserve);
        _parts[doll * DollRecording.Parts + 11].EnableCcd = true;
        _parts[doll * DollRecording.Parts + 12].EnableCcd = true;
        _torsos[doll] = _parts[doll * DollRecording.Parts + 1];
    }

    private void AddPickup(float x, float z)
    {
        JBody b = _world.CreateRigidBody();
        b.AddShape(new BoxShape(1.6f, 2.2f, 1.6f));
        b.Position = new JVector(x, 1.1f, z);
        b.MotionType = MotionType.Static;
        b.Friction = Friction;
        b.Tag = Pickup;
    }

    private void AddDollJoints(int doll)
    {
        int first = doll * DollRecording.Parts;
        JBody root = _parts[first];
        _servos[first] = Servo(_world.CreateConstraint<AngularServo>(_world.NullBody, root), Template[0]);
        for (int p = 1; p < Template.Length; p++)
        {
            BarePart s = Template[p];
            JBody parent = _parts[first + Parents[p]], child = _parts[first + p];
            JVector pivot = child.Position - s.Center;
            _world.CreateConstraint<BallSocket>(parent, child).Initialize(pivot);
            _world.CreateConstraint<TwistAngle>(parent, child).Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(s.LowX, s.HighX));
            var swing = new AngularLimit((JAngle)0f, (JAngle)(s.SwingY * MathF.PI / 180f));
            var swingZ = new AngularLimit((JAngle)0f, (JAngle)(s.SwingZ * MathF.PI / 180f));
            _world.CreateConstraint<EllipticalConeLimit>(parent, child).Initialize(JVector.UnitX, JVector.UnitX, JVector.UnitZ, swing, swingZ);
            _servos[first + p] = Servo(_world.CreateConstraint<AngularServo>(parent, child), s);
        }
    }

    private AngularServo Servo(AngularServo servo, BarePart s)
    {
        servo.Initialize(JQuaternion.Identity);
        DriveMapping.TryMap(s.Spring, s.Damper, Step, _solver.Substeps, out float softness, out float bias);
        servo.Softness = softness;
        servo.Bias = bias;
        servo.MaximumTorque = float.PositiveInfinity;
        return servo;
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
        bool ccd = true;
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
            ccd &= b.EnableCcd == f.Ccd;
            position = System.Math.Max(position, (_madeAt[i] - f.Position).Length());
        }
        if (mass > 1e-4) worst.Add($"mass {mass:P1}");
        if (inertia > 1e-3) worst.Add($"inertia {inertia:P1}");
        if (friction > 1e-4) worst.Add($"friction/restitution {friction:0.###}");
        if (damping > 1e-6) worst.Add($"damping {damping:0.######}");
        if (!ccd) worst.Add("continuous detection");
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
        foreach (DollRecording.ServoInput s in _recording!.ServoInputs(step))
        {
            AngularServo servo = _servos[s.Servo];
            // Writing the target drops the servo's warm start, as it did in the engine's world.
            if (s.TargetWritten) servo.TargetRelativeOrientation = s.Target;
            servo.Softness = s.Softness;
            servo.Bias = s.Bias;
            if (servo.MaximumTorque != s.MaximumTorque) servo.MaximumTorque = s.MaximumTorque;
            if (servo.IsEnabled != s.Enabled) servo.IsEnabled = s.Enabled;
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
    private sealed class DollFilter : IBroadPhaseFilter
    {
        /// <summary>Overlaps found (a game would take a pickup up on one).</summary>
        public int Overlaps;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            int ta = a.RigidBody.Tag is int i ? i : int.MinValue;
            int tb = b.RigidBody.Tag is int j ? j : int.MinValue;
            if (ta >= 0 && tb >= 0 && ta / 16 == tb / 16) return false;
            bool sensorA = ta >= 0 && ta % 16 == 0 && a is SphereShape, sensorB = tb >= 0 && tb % 16 == 0 && b is SphereShape;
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

        private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
        {
            if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
            ref RigidBodyData da = ref a.RigidBody.Data;
            ref RigidBodyData db = ref b.RigidBody.Data;
            return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
        }
    }
}
