using System.Globalization;
using System.Text;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Doll;

namespace Dollhunt.Bench;

/// <summary>
/// A level of <c>n</c> player dolls from levels/templates/doll.yaml in rows on flat ground, all steered by one joystick
/// held forward (or released), with a gun pickup ahead of every tenth doll as the arena places them, inside projectile
/// bounds as an arena's.
/// </summary>
/// <remarks>
/// A frame of 0.02 s runs exactly one physics tick and one frame tick; a frame with the time scale at 0 runs only the
/// frame tick, so the physics tick is the difference.
/// </remarks>
public sealed class DollLevel : IDisposable
{
    public const float Step = 0.02f;
    public const float FrameTime = 1f / 60f;
    private const int PerRow = 40;
    private readonly GameHost _host;
    private readonly List<Transform> _bodies = new();
    private readonly List<Transform> _roots = new();

    /// <param name="beforeFirstStep">Called once the level is live, before its first step (to watch the physics world from the start).</param>
    public DollLevel(int n, bool threaded, bool walking = true, SolverSettings? solver = null, float dollSpeed = 3f, Action<DollLevel>? beforeFirstStep = null)
    {
        Count = n;
        DollSpeed = dollSpeed;
        string levels = LevelsFolder();
        ProjectSettings project = ProjectSettings.Read(levels, out _);
        _host = new GameHost(PreferencesStore.InMemory(), layers: project.Layers);
        project.ApplyTo(_host);
        Solver = solver ?? ProjectSolver(project);
        _host.PhysicsSettings.Substeps = Solver.Substeps;
        _host.PhysicsSettings.SolverIterations = Solver.Iterations;
        _host.PhysicsSettings.RelaxIterations = Solver.Relax;
        _host.PhysicsSettings.Multithreaded = threaded;
        _host.Time.PhysicsStepTime = Step;
        var registry = ComponentRegistry.CreateWithEngine();
        registry.AddAssembly(typeof(DollLocomotion).Assembly);
        var loader = new LevelLoader(levels, registry, project.Layers);
        Scene scene = _host.CreateScene("dolls");
        loader.BuildLevelFromText(LevelText(n, dollSpeed), "dolls", scene);
        scene.GoLive();
        for (int i = 0; i < n; i++)
        {
            _bodies.Add(scene.Find($"/Doll{i}/Body")!.Transform);
            _roots.Add(scene.Find($"/Doll{i}/Root")!.Transform);
        }
        if (walking)
        {
            _host.Input.JoystickVertical = 1f;
            _host.Input.AxesHeld = true;
        }
        beforeFirstStep?.Invoke(this);
        _host.Run(1f, FrameTime);
    }

    public int Count { get; }
    public float DollSpeed { get; }
    public SolverSettings Solver { get; }
    public GameHost Host => _host;
    public PhysicsWorld World => _host.ActiveScene!.Physics;

    public static SolverSettings ProjectSolver(ProjectSettings project) =>
        new(project.Physics.Substeps, project.Physics.SolverIterations, project.Physics.RelaxIterations);

    public static SolverSettings ProjectSolver() => ProjectSolver(ProjectSettings.Read(LevelsFolder(), out _));

    /// <summary>One physics tick's cost and its phases, the frame tick's, and the bytes they allocate.</summary>
    public readonly record struct Cost(double PhysicsMs, double FrameMs, PhysicsStepTimings Phases, double BytesPerTick, double BytesPerTickAllThreads);

    /// <summary>Physics steps one <see cref="Measure"/> of <paramref name="samples"/> takes: warm-up, samples, allocation counts.</summary>
    public static int StepsPerMeasure(int samples) => 10 + samples + 21 + 20;

    /// <summary>
    /// The mean physics tick over <paramref name="samples"/> ticks (the frame tick's mean taken off), and the mean of
    /// each phase over the same ticks: one statistic for the tick and its columns, so the phases add up to it. Means, not
    /// medians: the dolls walk in step and the dear ticks of the gait are part of what a second costs.
    /// </summary>
    public Cost Measure(int samples)
    {
        var phases = new PhysicsStepTimings();
        var both = new double[samples];
        for (int i = 0; i < 10; i++) _host.Step(Step);
        for (int i = 0; i < samples; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _host.Step(Step);
            both[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            PhysicsStepTimings t = World.LastStepTimings;
            phases.Components += t.Components / samples;
            phases.SyncIn += t.SyncIn / samples;
            phases.Step += t.Step / samples;
            phases.SyncOut += t.SyncOut / samples;
            phases.Contacts += t.Contacts / samples;
            phases.Callbacks += t.Callbacks / samples;
        }
        _host.Time.TimeScale = 0f;
        double frame = Dollhunt.Bench.Measure.Mean(Dollhunt.Bench.Measure.Samples(() => _host.Step(FrameTime), samples, warmup: 5));
        _host.Time.TimeScale = 1f;
        double tickBytes = Dollhunt.Bench.Measure.BytesPerCall(() => _host.Step(Step), 20);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < 20; i++) _host.Step(Step);
        double allThreads = (GC.GetTotalAllocatedBytes(precise: true) - before) / 20.0;
        return new Cost(System.Math.Max(0, Dollhunt.Bench.Measure.Mean(both) - frame), frame, phases, tickBytes, allThreads);
    }

    /// <summary>
    /// Wall milliseconds of one whole simulated second as the game plays it: 60 frames of 1/60 s with their 50
    /// physics ticks. The dolls walk in step, so ticks differ in cost with the gait; a whole second holds them all.
    /// </summary>
    public double WholeSecondMs()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < 60; i++) _host.Step(FrameTime);
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The torsos' Jitter2 bodies, doll by doll.</summary>
    public Jitter2.Dynamics.RigidBody[] NativeTorsos()
    {
        var torsos = new Jitter2.Dynamics.RigidBody[Count];
        for (int i = 0; i < Count; i++) torsos[i] = _bodies[i].GameObject.GetComponent<RigidBody>()!.Native!;
        return torsos;
    }

    /// <summary>Milliseconds of each of the next <paramref name="frames"/> frames of one physics tick and one frame tick each, with no warm-up.</summary>
    public double[] FrameSamples(int frames) => Dollhunt.Bench.Measure.Samples(() => _host.Step(Step), frames, warmup: 0);

    /// <summary>Jitter2's phases of the engine's step, averaged over <paramref name="steps"/> physics ticks.</summary>
    public NativePhases MeasurePhases(int steps) => NativePhases.Measure(World.Native, () => _host.Step(Step), steps);

    /// <summary>Walks for <paramref name="seconds"/>: the torsos' mean ground speed as a share of <see cref="DollSpeed"/>, the worst torso tilt and how many dolls ended tilted more than 45°.</summary>
    public (double SpeedShare, double MaxTiltDegrees, int Fallen) Walk(float seconds)
    {
        var start = new Vec3[Count];
        for (int i = 0; i < Count; i++) start[i] = _bodies[i].Position;
        double maxTilt = 0;
        int frames = (int)(seconds / FrameTime);
        for (int f = 0; f < frames; f++)
        {
            _host.Step(FrameTime);
            for (int i = 0; i < Count; i++) maxTilt = System.Math.Max(maxTilt, Vec3.Angle(_bodies[i].Up, Vec3.Up));
        }
        double distance = 0;
        int fallen = 0;
        for (int i = 0; i < Count; i++)
        {
            Vec3 d = _bodies[i].Position - start[i];
            distance += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (Vec3.Angle(_bodies[i].Up, Vec3.Up) > 45f) fallen++;
        }
        double speed = distance / Count / (frames * FrameTime);
        return (speed / DollSpeed, maxTilt, fallen);
    }

    /// <summary>Where doll <paramref name="i"/> stands: rows of 40 dolls 1.5 m apart, rows 3 m apart.</summary>
    public static Vec3 DollPosition(int i) => new((i % PerRow - PerRow / 2) * 1.5f, 0f, i / PerRow * 3f);

    /// <summary>Whether doll <paramref name="i"/>'s lane holds a gun pickup (every tenth), and where.</summary>
    public static bool HasPickup(int i, out Vec3 position)
    {
        position = DollPosition(i) + new Vec3(0f, 0f, 40f);
        return i % 10 == 0;
    }

    internal static string LevelText(int n, float dollSpeed)
    {
        var sb = new StringBuilder();
        sb.AppendLine("objects:");
        sb.AppendLine("  - name: GameManager\n    components:\n      - type: GameManager");
        sb.AppendLine("  - name: Ground\n    layer: Ground\n    position: [0, -0.5, 400]\n    components:\n      - type: BoxCollider\n        size: [400, 1, 1000]\n        friction: 0.8");
        sb.AppendLine("  - name: Joystick\n    components:\n      - type: FloatingJoystick");
        // Every arena switches off the bullets that leave its projectile bounds; a field without them would keep every
        // shot in flight and grow each gun's pool past its size. These enclose the lanes up to beyond the last pickup.
        sb.AppendLine("  - name: ProjectileBounds\n    tag: Destroyer\n    layer: Bounds\n    position: [0, 10, 75]\n    components:\n      - type: BoxCollider\n        isTrigger: true\n        size: [80, 24, 170]");
        sb.AppendLine("  - name: Monster\n    position: [0, 0, 900]");
        sb.AppendLine("  - name: DollCamera\n    components:\n      - type: DollChaseCamera\n        monster: /Monster\n        dollPlayer: /Doll0/Root\n        cameraSpeed: 0\n        cameraRotSpeed: 0\n        cameraDistance: 0");
        for (int i = 0; i < n; i++)
        {
            Vec3 at = DollPosition(i);
            sb.Append(CultureInfo.InvariantCulture, $"  - name: Doll{i}\n    template: doll\n    position: [{at.X}, 0, {at.Z}]\n");
            sb.Append(CultureInfo.InvariantCulture, $"    overrides:\n      - component: DollController\n        fields:\n          dollSpeed: {dollSpeed}\n          floatingJoystick: /Joystick:FloatingJoystick\n          dollCamera: /DollCamera:DollChaseCamera\n");
            // A pickup far ahead in every tenth lane, as the arena scatters them: its pairs with passing dolls are
            // answered by the broad phase.
            if (HasPickup(i, out Vec3 pickup)) sb.Append(CultureInfo.InvariantCulture, $"  - name: Pickup{i}\n    template: gun-pickup\n    position: [{pickup.X}, 0, {pickup.Z}]\n");
        }
        return sb.ToString();
    }

    public static string LevelsFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "levels");
            if (File.Exists(Path.Combine(candidate, ProjectSettings.FileName))) return candidate;
        }
        throw new DirectoryNotFoundException("no levels/project.yaml above " + AppContext.BaseDirectory);
    }

    public void Dispose() => _host.CreateScene("empty");
}
