using System.Globalization;
using System.Text;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Ragdoll;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Bench;

/// <summary>
/// Walking player dolls from levels/templates/doll.yaml on flat ground: the cost of one physics tick and one frame
/// tick, the bytes allocated per tick, how many dolls still run in real time, and the same standing bodies and
/// joints stepped by Jitter2 without the engine.
/// </summary>
/// <remarks>
/// A frame of 0.02 s runs exactly one physics tick and one frame tick; a frame with the time scale at 0 runs only the
/// frame tick, so the physics tick is the difference. Real time means 50 physics ticks and 60 frame ticks in at most
/// one second.
/// </remarks>
public sealed class DollBenchmark : IBenchmark
{
    private const float Step = 0.02f;
    private const float FrameTime = 1f / 60f;

    public string Name => "dolls";

    public string Description => "walking dolls: physics and frame tick cost, allocation, real-time capacity, engine vs Jitter2";

    public void Run(bool quick)
    {
        int samples = quick ? 30 : 150;
        int[] counts = quick ? [1, 10, 100] : [1, 10, 100, 300];
        Console.WriteLine("| dolls | threads | physics tick ms | frame tick ms | µs per doll (tick + frame) | B per tick (this thread) | B per frame tick | B per tick (all threads) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (bool threaded in new[] { false, true })
        {
            foreach (int n in counts)
            {
                using var level = new DollLevel(n, threaded);
                Cost c = level.Measure(samples);
                Console.WriteLine(FormattableString.Invariant(
                    $"| {n} | {(threaded ? "many" : "one")} | {c.PhysicsMs:0.000} | {c.FrameMs:0.000} | {(c.PhysicsMs + c.FrameMs) * 1000 / n:0.0} | {c.BytesPerTick:0} | {c.BytesPerFrameOnly:0} | {c.BytesPerTickAllThreads:0} |"));
            }
        }

        Console.WriteLine();
        Console.WriteLine("Real time (50 physics ticks + 60 frame ticks per simulated second within one second):");
        foreach (bool threaded in new[] { false, true })
        {
            (int most, double msPerSecond) = RealTimeCapacity(threaded, quick);
            Console.WriteLine(FormattableString.Invariant($"- {(threaded ? "threaded" : "one thread")}: {most} dolls ({msPerSecond:0} ms per simulated second)"));
        }

        Console.WriteLine();
        Console.WriteLine("Standing dolls, one world step: the engine's physics tick vs Jitter2 alone with the same bodies and joints:");
        Console.WriteLine("| dolls | threads | engine ms | Jitter2 ms | ratio |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (bool threaded in new[] { false, true })
        {
            foreach (int n in counts)
            {
                double engine;
                using (var level = new DollLevel(n, threaded, walking: false)) engine = level.Measure(samples).PhysicsMs;
                double raw;
                using (var bare = new BareJitterDolls(n, threaded)) raw = bare.Measure(samples);
                Console.WriteLine(FormattableString.Invariant($"| {n} | {(threaded ? "many" : "one")} | {engine:0.000} | {raw:0.000} | {engine / raw:0.00} |"));
            }
        }
    }

    /// <summary>Doubles the doll count until a simulated second takes longer than a second, then halves the gap.</summary>
    private static (int, double) RealTimeCapacity(bool threaded, bool quick)
    {
        int samples = quick ? 10 : 30;
        double CostOf(int n)
        {
            using var level = new DollLevel(n, threaded);
            Cost c = level.Measure(samples);
            return 50 * c.PhysicsMs + 60 * c.FrameMs;
        }

        int good = 0, bad = 0, n = 100;
        double goodCost = 0;
        int limit = quick ? 800 : 6400;
        while (n <= limit)
        {
            double cost = CostOf(n);
            if (cost > 1000) { bad = n; break; }
            good = n;
            goodCost = cost;
            n *= 2;
        }
        if (bad == 0) return (good, goodCost);
        while (bad - good > System.Math.Max(10, good / 20))
        {
            int mid = (good + bad) / 2;
            double cost = CostOf(mid);
            if (cost > 1000) bad = mid;
            else
            {
                good = mid;
                goodCost = cost;
            }
        }
        return (good, goodCost);
    }

    private readonly record struct Cost(double PhysicsMs, double FrameMs, double BytesPerTick, double BytesPerFrameOnly, double BytesPerTickAllThreads);

    /// <summary>A level of <c>n</c> player dolls in rows, all steered by one joystick held forward (or released).</summary>
    private sealed class DollLevel : IDisposable
    {
        private readonly GameHost _host;
        private readonly bool _walking;

        public DollLevel(int n, bool threaded, bool walking = true)
        {
            _walking = walking;
            string levels = LevelsFolder();
            ProjectSettings project = ProjectSettings.Read(levels, out _);
            _host = new GameHost(PreferencesStore.InMemory(), layers: project.Layers);
            _host.PhysicsSettings.substeps = project.Physics.substeps;
            _host.PhysicsSettings.solverIterations = project.Physics.solverIterations;
            _host.PhysicsSettings.relaxIterations = project.Physics.relaxIterations;
            _host.PhysicsSettings.multithreaded = threaded;
            _host.Time.physicsStepTime = Step;
            var registry = ComponentRegistry.CreateWithEngine();
            registry.AddAssembly(typeof(DollLocomotion).Assembly);
            var loader = new LevelLoader(levels, registry, project.Layers);
            Scene scene = _host.CreateScene("dolls");
            loader.BuildLevelFromText(LevelText(n), "dolls", scene);
            scene.GoLive();
            if (walking)
            {
                _host.Input.joystickVertical = 1f;
                _host.Input.axesHeld = true;
            }
            _host.Run(1f, FrameTime);
        }

        public Cost Measure(int samples)
        {
            double both = Measure0(() => _host.Step(Step), samples);
            _host.Time.timeScale = 0f;
            double frame = Measure0(() => _host.Step(FrameTime), samples);
            double frameBytes = Dollhunt.Bench.Measure.BytesPerCall(() => _host.Step(FrameTime), 20);
            _host.Time.timeScale = 1f;
            double tickBytes = Dollhunt.Bench.Measure.BytesPerCall(() => _host.Step(Step), 50);
            long before = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < 50; i++) _host.Step(Step);
            double allThreads = (GC.GetTotalAllocatedBytes(precise: true) - before) / 50.0;
            return new Cost(System.Math.Max(0, both - frame), frame, tickBytes, frameBytes, allThreads);
        }

        private static double Measure0(Action a, int samples) => Dollhunt.Bench.Measure.Median(Dollhunt.Bench.Measure.Samples(a, samples, warmup: 10));

        private string LevelText(int n)
        {
            var sb = new StringBuilder();
            sb.AppendLine("objects:");
            sb.AppendLine("  - name: GameManager\n    components:\n      - type: GameManager");
            sb.AppendLine("  - name: Ground\n    layer: Ground\n    position: [0, -0.5, 400]\n    components:\n      - type: BoxCollider\n        size: [400, 1, 1000]\n        friction: 0.8");
            sb.AppendLine("  - name: Joystick\n    components:\n      - type: FloatingJoystick");
            sb.AppendLine("  - name: Monster\n    position: [0, 0, 900]");
            sb.AppendLine("  - name: DollCamera\n    components:\n      - type: newCamera\n        monster: /Monster\n        dollPlayer: /Doll0/Root\n        cameraSpeed: 0\n        cameraRotSpeed: 0\n        cameraDistance: 0");
            const int perRow = 40;
            for (int i = 0; i < n; i++)
            {
                float x = (i % perRow - perRow / 2) * 1.5f;
                float z = i / perRow * 3f;
                sb.Append(CultureInfo.InvariantCulture, $"  - name: Doll{i}\n    template: doll\n    position: [{x}, 0, {z}]\n");
                sb.AppendLine("    overrides:\n      - component: APRController\n        fields:\n          dollSpeed: 3\n          _floatingJoystick: /Joystick:FloatingJoystick\n          dollCamera: /DollCamera:newCamera");
            }
            return sb.ToString();
        }

        public void Dispose() => _host.CreateScene("empty");
    }

    /// <summary>
    /// Standing dolls built straight on Jitter2 like the template: the same shapes, masses and pivots, per joint a
    /// ball socket, a twist limit, a swing cone and an angular servo with the template's drive, the root held upright
    /// by a servo to the world; joined parts do not collide.
    /// </summary>
    private sealed class BareJitterDolls : IDisposable
    {
        private readonly World _world;
        private readonly bool _threaded;

        private readonly record struct BarePart(float X, float PivotY, float Mass, RigidBodyShape Shape, JVector Center, int Parent, float LowX, float HighX, float SwingY, float SwingZ, float Spring, float Damper);

        private static readonly int[] Parents = [-1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9, 8, 10];

        public BareJitterDolls(int n, bool threaded)
        {
            _threaded = threaded;
            _world = new World { AllowDeactivation = false, SubstepCount = 4, SolverIterations = (6, 4) };
            _world.BroadPhaseFilter = new JoinedPartsFilter();
            JBody ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(400, 1, 1000));
            ground.Position = new JVector(0, -0.5f, 400);
            ground.MotionType = MotionType.Static;
            const int perRow = 40;
            for (int i = 0; i < n; i++) AddDoll(i, (i % perRow - perRow / 2) * 1.5f, i / perRow * 3f);
            for (int i = 0; i < 50; i++) _world.Step(Step, _threaded);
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

        private static void Servo(AngularServo servo, BarePart s)
        {
            servo.Initialize(JQuaternion.Identity);
            DriveMapping.TryMap(s.Spring, s.Damper, Step, 4, out float softness, out float bias);
            servo.Softness = softness;
            servo.Bias = bias;
            servo.MaximumTorque = float.PositiveInfinity;
        }

        public double Measure(int samples) => Dollhunt.Bench.Measure.Median(Dollhunt.Bench.Measure.Samples(() => _world.Step(Step, _threaded), samples, warmup: 10));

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

    private static string LevelsFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "levels");
            if (File.Exists(Path.Combine(candidate, ProjectSettings.FileName))) return candidate;
        }
        throw new DirectoryNotFoundException("no levels/project.yaml above " + AppContext.BaseDirectory);
    }
}
