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
/// Standing dolls built straight on Jitter2 like the template: the same shapes, masses and pivots, per joint a
/// ball socket, a twist limit, a swing cone and an angular servo with the template's drive, the root held upright
/// by a servo to the world; one doll's parts never collide with each other (the template's collision group).
/// </summary>
public sealed class BareJitterDolls : IDisposable
{
    private readonly World _world;
    private readonly bool _threaded;

    private readonly record struct BarePart(float X, float PivotY, float Mass, RigidBodyShape Shape, JVector Center, int Parent, float LowX, float HighX, float SwingY, float SwingZ, float Spring, float Damper);

    private static readonly int[] Parents = [-1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9, 8, 10];

    private const float Step = DollLevel.Step;
    private readonly SolverSettings _solver;

    private readonly List<JBody> _roots = new();
    private readonly JVector _rootVelocity;

    /// <param name="rootSpeed">0: the dolls stand. Otherwise each root's velocity is set forward at this speed before
    /// every step, as the engine's doll controller drives its root (the legs take no steps: the feet drag).</param>
    /// <param name="regularSolve">Jitter2's regular solve mode instead of the engine's (deterministic unless switched off).</param>
    public BareJitterDolls(int n, bool threaded, SolverSettings solver, float rootSpeed = 0f, bool regularSolve = false)
    {
        _rootVelocity = new JVector(0, 0, rootSpeed);
        _threaded = threaded;
        _solver = solver;
        // The engine's solve mode too (deterministic unless switched off): it is a solver setting like the substeps.
        _world = new World
        {
            AllowDeactivation = false,
            SubstepCount = solver.Substeps,
            SolverIterations = (solver.Iterations, solver.Relax),
            SolveMode = new PhysicsSettings().deterministic && !regularSolve ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _world.BroadPhaseFilter = new JoinedPartsFilter();
        JBody ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 1000));
        ground.Position = new JVector(0, -0.5f, 400);
        ground.MotionType = MotionType.Static;
        const int perRow = 40;
        for (int i = 0; i < n; i++) AddDoll(i, (i % perRow - perRow / 2) * 1.5f, i / perRow * 3f);
        for (int i = 0; i < 50; i++) StepOnce();
    }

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

    private void AddDoll(int doll, float x, float z)
    {
        BarePart[] parts = Parts();
        var bodies = new JBody[parts.Length];
        for (int p = 0; p < parts.Length; p++)
        {
            BarePart s = parts[p];
            JBody b = _world.CreateRigidBody();
            b.AddShape(new TransformedShape(s.Shape, s.Center));
            b.Position = new JVector(x + s.X, s.PivotY, z);
            b.SetMassInertia(s.Mass);
            b.Tag = doll * 16 + p;
            bodies[p] = b;
        }
        _roots.Add(bodies[0]);
        bodies[11].EnableCcd = true;
        bodies[12].EnableCcd = true;
        Servo(_world.CreateConstraint<AngularServo>(_world.NullBody, bodies[0]), parts[0]);
        for (int p = 1; p < parts.Length; p++)
        {
            BarePart s = parts[p];
            JBody parent = bodies[Parents[p]], child = bodies[p];
            _world.CreateConstraint<BallSocket>(parent, child).Initialize(child.Position);
            _world.CreateConstraint<TwistAngle>(parent, child).Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(s.LowX, s.HighX));
            var swing = new AngularLimit((JAngle)0f, (JAngle)(s.SwingY * MathF.PI / 180f));
            var swingZ = new AngularLimit((JAngle)0f, (JAngle)(s.SwingZ * MathF.PI / 180f));
            _world.CreateConstraint<EllipticalConeLimit>(parent, child).Initialize(JVector.UnitX, JVector.UnitX, JVector.UnitZ, swing, swingZ);
            Servo(_world.CreateConstraint<AngularServo>(parent, child), s);
        }
    }

    private void Servo(AngularServo servo, BarePart s)
    {
        servo.Initialize(JQuaternion.Identity);
        DriveMapping.TryMap(s.Spring, s.Damper, Step, _solver.Substeps, out float softness, out float bias);
        servo.Softness = softness;
        servo.Bias = bias;
        servo.MaximumTorque = float.PositiveInfinity;
    }

    /// <summary>Jitter2's phases of one step, averaged over <paramref name="steps"/> steps.</summary>
    public NativePhases MeasurePhases(int steps) => NativePhases.Measure(_world, StepOnce, steps);

    /// <summary>Median milliseconds of one world step.</summary>
    public double Measure(int samples) => Dollhunt.Bench.Measure.Median(Dollhunt.Bench.Measure.Samples(StepOnce, samples, warmup: 10));

    private void StepOnce()
    {
        if (_rootVelocity.Z != 0f)
        {
            for (int i = 0; i < _roots.Count; i++) _roots[i].Velocity = _rootVelocity;
        }
        _world.Step(Step, _threaded);
    }

    public void Dispose() => _world.Dispose();

    private sealed class JoinedPartsFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody.Tag is not int ta || b.RigidBody.Tag is not int tb) return true;
            // One doll's parts never collide with each other, as the template's collision group says.
            return ta / 16 != tb / 16;
        }
    }
}
