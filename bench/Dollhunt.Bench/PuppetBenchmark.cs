/*
 * Measures a crowd of monsters in a level written as text and loaded through the project's own
 * loader and settings. Run makes one MonsterLevel per count, asks it for a Cost and prints a row.
 * The constructor sets everything running and lets a simulated second pass; Measure then steps the
 * host in half steps and separates the two kinds of frame by sorting their times. That split holds
 * only while the project's physics step is twice HalfStep.
 */
using System.Globalization;
using System.Text;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;

namespace Dollhunt.Bench;

/// <summary>
/// Running monsters from levels/templates/monster.yaml (puppet, animator and navigation agent, 19 parts each) on
/// a long ground box: the cost of one physics tick and of one frame tick, the physics world's share of the tick,
/// and the bytes allocated.
/// </summary>
/// <remarks>
/// Frames of 0.01 s alternate between a frame with one physics tick and a frame without: the lower half of the
/// samples is the frame tick (animator, agent), the upper half minus the lower is the physics tick (puppet, then the
/// world step).
/// </remarks>
public sealed class PuppetBenchmark : IBenchmark
{
    /// <summary>
    /// Half of a 0.02 s physics step, so every second frame carries a tick. The byte counts step by
    /// twice this, which puts one tick and one frame in each call.
    /// </summary>
    private const float HalfStep = 0.01f;

    public string Name => "monster";

    public string Description => "running monsters (puppet + animator + agent): physics and frame tick cost, allocation";

    public void Run(bool quick)
    {
        int samples = quick ? 60 : 400;
        int[] counts = quick ? [1, 10] : [1, 4, 10];
        Summary.Out.WriteLine("| monsters | physics tick ms | of which world step ms | frame tick ms | µs per monster (tick + frame) | B per tick + frame (this thread) | B per tick + frame (all threads) |");
        Summary.Out.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int n in counts)
        {
            using var level = new MonsterLevel(n);
            Cost c = level.Measure(samples);
            // Per-monster cost joins both ticks and converts to microseconds: 1.5 ms and 0.5 ms
            // with 10 monsters give 200.
            Summary.Out.WriteLine(FormattableString.Invariant(
                $"| {n} | {c.PhysicsMs:0.000} | {c.WorldMs:0.000} | {c.FrameMs:0.000} | {(c.PhysicsMs + c.FrameMs) * 1000 / n:0.0} | {c.Bytes:0} | {c.BytesAllThreads:0} |"));
        }
    }

    /// <summary>
    /// Figures are for the whole level, not per monster. WorldMs is a part of PhysicsMs, so the two
    /// must not be added; PhysicsMs plus FrameMs is the cost of a frame that has a tick.
    /// </summary>
    private readonly record struct Cost(double PhysicsMs, double WorldMs, double FrameMs, double Bytes, double BytesAllThreads);

    private sealed class MonsterLevel : IDisposable
    {
        private readonly GameHost _host;

        public MonsterLevel(int n)
        {
            string levels = ProjectSettings.FindLevelsFolder();
            ProjectSettings project = ProjectSettings.Read(levels, out _);
            _host = new GameHost(PreferencesStore.InMemory(), layers: project.Layers);
            // The project's solver settings and step time are copied onto the host before the
            // scene exists, so the measured work matches what the project asks for and not the
            // engine's defaults.
            _host.PhysicsSettings.Substeps = project.Physics.Substeps;
            _host.PhysicsSettings.SolverIterations = project.Physics.SolverIterations;
            _host.PhysicsSettings.RelaxIterations = project.Physics.RelaxIterations;
            _host.Time.PhysicsStepTime = project.PhysicsStep;
            var registry = ComponentRegistry.CreateWithEngine();
            // The game's assembly has to be registered before the level is built, as the loader
            // gets its component types from this registry.
            registry.AddAssembly(typeof(GameManager).Assembly);
            var loader = new LevelLoader(levels, registry, project.Layers);
            Scene scene = _host.CreateScene("monsters");
            loader.BuildLevelFromText(LevelText(n), "monsters", scene);
            scene.GoLive();
            _host.Step(0f);

            // Everyone runs up the field for the whole measurement.
            var agents = new List<NavMeshAgent>();
            scene.FindObjectsOfType(agents);
            // Monsters start at z = 0 and the ground spans z = -20 to 300, so a target 280 ahead
            // keeps them on the box with 20 to spare.
            foreach (NavMeshAgent agent in agents) agent.Destination = agent.Transform.Position + new Vec3(0, 0, 280);
            var animators = new List<Animator>();
            scene.FindObjectsOfType(animators);
            foreach (Animator animator in animators) animator.SetBool("isRunning", true);
            _host.Run(1f, HalfStep);
        }

        public Cost Measure(int samples)
        {
            // Sized up front so that adding to it inside the timed call does not have to grow it.
            var world = new List<double>(samples * 2);
            Scene scene = _host.ActiveScene!;
            double[] all = Dollhunt.Bench.Measure.Samples(() =>
            {
                long before = scene.Physics.StepCount;
                _host.Step(HalfStep);
                // Only frames in which the step count moved are recorded; otherwise the timings of
                // an earlier tick would be counted again.
                if (scene.Physics.StepCount != before) world.Add(scene.Physics.LastStepTimings.Total);
            }, samples * 2, warmup: 20);
            Array.Sort(all);
            // With 60 samples there are 120 sorted times: the lower 60 are taken as frames without
            // a tick, the upper 60 as frames with one. This relies on a tick costing clearly more
            // than the noise between frames.
            double frame = Dollhunt.Bench.Measure.Median(all[..samples]);
            double withTick = Dollhunt.Bench.Measure.Median(all[samples..]);
            double bytes = Dollhunt.Bench.Measure.BytesPerCall(() => _host.Step(2 * HalfStep), 50);
            // The process-wide counter also catches worker threads, which is what sets this figure
            // apart from the one above. The precise reading is costly, so it is taken only around
            // the loop of 50 calls.
            long allBefore = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < 50; i++) _host.Step(2 * HalfStep);
            double allThreads = (GC.GetTotalAllocatedBytes(precise: true) - allBefore) / 50.0;
            // Medians of 0.2 ms and 1.5 ms give a physics tick of 1.3 ms. The floor at 0 stops
            // noise from giving a negative cost, and an empty list gives 0 for the world step.
            return new Cost(System.Math.Max(0, withTick - frame), world.Count > 0 ? Dollhunt.Bench.Measure.Median(world.ToArray()) : 0, frame, bytes, allThreads);
        }

        /// <summary>
        /// Spaces the monsters 8 apart, centred on x = 0, and widens the ground to suit: four stand
        /// at -12, -4, 4 and 12 on a box 52 wide. Numbers are written with the invariant culture so
        /// the text does not change with the machine's locale.
        /// </summary>
        private static string LevelText(int n)
        {
            var sb = new StringBuilder();
            sb.AppendLine("objects:");
            sb.AppendLine("  - name: Ground\n    layer: Ground\n    position: [0, -0.5, 140]\n    components:\n      - type: BoxCollider\n        size: [" +
                (n * 8 + 20).ToString(CultureInfo.InvariantCulture) + ", 1, 320]\n        friction: 0.8");
            for (int i = 0; i < n; i++)
            {
                float x = (i - (n - 1) / 2f) * 8f;
                sb.Append(CultureInfo.InvariantCulture, $"  - name: Monster{i}\n    template: monster\n    position: [{x}, 0, 0]\n");
            }
            return sb.ToString();
        }

        public void Dispose() => _host.CreateScene("empty");
    }
}
