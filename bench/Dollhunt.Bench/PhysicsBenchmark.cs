using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Bench;

/// <summary>
/// Physics ticks per second of a level with N free boxes dropped in a loose grid onto a static ground, one thread
/// and threaded, plus bytes allocated per tick. A tick is the physics world's step and its callback dispatch at
/// 0.02 s with the default settings (4 substeps, no sleeping).
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics ticks per second for N falling/resting boxes, one thread and threaded, bytes per tick";

    public void Run(bool quick)
    {
        int iterations = quick ? 50 : 300;
        Console.WriteLine("| boxes | threads | phase | median ms/tick | ticks/s | p95 ms | bytes/tick |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int n in new[] { 10, 100, 1000 })
        {
            foreach (bool threaded in new[] { false, true })
            {
                // Falling: measured from the drop; resting: after 6 s of settling.
                Report(n, threaded, "falling", iterations, settle: 0f);
                Report(n, threaded, "resting", iterations, settle: 6f);
            }
        }
    }

    private static void Report(int n, bool threaded, string phase, int iterations, float settle)
    {
        PhysicsWorld world = Build(n, threaded, out _);
        int settleTicks = (int)(settle / 0.02f);
        for (int i = 0; i < settleTicks; i++) Tick(world);
        double[] samples = Measure.Samples(() => Tick(world), System.Math.Min(iterations, phase == "falling" ? 40 : iterations), warmup: phase == "falling" ? 5 : 20);
        double bytes = Measure.BytesPerCall(() => Tick(world), 50);
        double median = Measure.Median(samples);
        Console.WriteLine(FormattableString.Invariant($"| {n} | {(threaded ? "threaded" : "one")} | {phase} | {median:0.000} | {1000.0 / median:0} | {Measure.Percentile(samples, 95):0.000} | {bytes:0.#} |"));
    }

    private static void Tick(PhysicsWorld world)
    {
        world.Step(0.02f);
        world.DispatchCallbacks();
    }

    private static PhysicsWorld Build(int n, bool threaded, out Scene scene)
    {
        var host = new GameHost(PreferencesStore.InMemory());
        host.PhysicsSettings.multithreaded = threaded;
        scene = host.CreateScene("bench");
        var ground = new GameObject(scene, "Ground");
        ground.transform.position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vec3(200, 1, 200);
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(scene, "Box" + i);
            int layer = i / (side * side);
            go.transform.position = new Vec3((i % side) * 1.5f - side * 0.75f, 1f + layer * 1.2f + (i % 3) * 0.3f, ((i / side) % side) * 1.5f - side * 0.75f);
            go.transform.rotation = Quat.Euler(i * 7 % 30, i * 13 % 360, 0);
            go.AddComponent<BoxCollider>().size = new Vec3(0.8f, 0.8f, 0.8f);
            go.AddComponent<RigidBody>().mass = 2f;
        }
        scene.GoLive();
        return scene.Physics;
    }
}
