/*
 * Builds small physics scenes in code, advances them by hand and prints two Markdown tables to
 * Summary.Out. Report makes a fresh world through Build for each count, threading mode and phase,
 * settles it if asked and then times it. ReportWindows instead takes a builder that returns a
 * world together with the work to do before each tick. Both paths end in Tick(PhysicsWorld), so
 * warm-up and measured ticks do the same work. Each builder fills its scene first and calls GoLive
 * last, before handing the world out.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Bench;

/// <summary>
/// Physics ticks per second of a level with N free boxes dropped in a loose grid onto a static ground, one thread
/// and threaded, plus bytes allocated per tick. A tick is the physics world's step and its callback dispatch at
/// 0.02 s with the default settings (4 substeps, no sleeping). Then the bytes per tick of two busier levels on one
/// thread: jostling chains of driven joints with continuous detection, contact callbacks and forces every tick, and
/// resting boxes with contact callbacks and a ray cast every tick.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics ticks per second for N falling/resting boxes, one thread and threaded, bytes per tick";

    public void Run(bool quick)
    {
        // These counts hold in full only for the resting phase; Report caps the falling phase at
        // 40 samples, so 50 and 300 both become 40 there.
        int iterations = quick ? 50 : 300;
        Summary.Out.WriteLine("| boxes | threads | phase | median ms/tick | ticks/s | p95 ms | bytes/tick |");
        Summary.Out.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int n in new[] { 10, 100, 1000 })
        {
            foreach (bool threaded in new[] { false, true })
            {
                // Falling: measured from the drop; resting: after 6 s of settling.
                Report(n, threaded, "falling", iterations, settle: 0f);
                Report(n, threaded, "resting", iterations, settle: 6f);
            }
        }

        Summary.Out.WriteLine();
        Summary.Out.WriteLine("Bytes per tick on this thread, one thread, in windows of 100 ticks after the warm-up shown:");
        Summary.Out.WriteLine("| level | warm-up s | window 1 | window 2 | window 3 |");
        Summary.Out.WriteLine("|---|---|---|---|---|");
        ReportWindows("30 jostling boxes, driven joints, continuous detection, callbacks, forces", JointedChains, warmup: 3f);
        ReportWindows("30 resting boxes, contact callbacks, one ray cast per tick", RestingWithCallbacks, warmup: 2f);
    }

    /// <summary>
    /// Runs the builder, ticks through the warm-up, then averages allocation over three
    /// back-to-back windows on the same world. Three figures show a trend that one average would
    /// hide: a falling row means buffers were still growing after the warm-up, a level row means a
    /// steady cost per tick.
    /// </summary>
    private static void ReportWindows(string label, Func<(PhysicsWorld, Action)> build, float warmup)
    {
        (PhysicsWorld world, Action perTick) = build();
        // Converts seconds to whole ticks at the step used by Tick: a warm-up of 3 s gives 150
        // ticks, 2 s gives 100.
        for (int i = 0; i < (int)(warmup / 0.02f); i++) Tick(world, perTick);
        var windows = new double[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // This counter sees only the calling thread, so the figure depends on the worlds
            // coming from Ground, which turns multithreading off. Dividing by 100.0 keeps
            // fractions: 250 bytes in a window prints as 2.5 per tick.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Tick(world, perTick);
            windows[w] = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        }
        Summary.Out.WriteLine(FormattableString.Invariant($"| {label} | {warmup:0} | {windows[0]:0.#} | {windows[1]:0.#} | {windows[2]:0.#} |"));
        world.Scene.Host.CreateScene("empty");
    }

    /// <summary>
    /// The extra work runs ahead of the step, so forces added by PushUp are already on the bodies
    /// when that same tick is simulated.
    /// </summary>
    private static void Tick(PhysicsWorld world, Action perTick)
    {
        perTick();
        Tick(world);
    }

    /// <summary>Boxes stacked into chains of three by locked, limited and driven joints; every other one continuous.</summary>
    private static (PhysicsWorld, Action) JointedChains()
    {
        Scene scene = Ground(out GameObject ground);
        ground.AddComponent<ContactCounter>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 30; i++)
        {
            // Box 7, for example, starts at (0.6, 5.2, 0.2). Each box sits 0.6 above the one
            // before and is 0.5 high, so none overlap at the start, while the small sideways
            // offsets make them strike each other as they fall.
            RigidBody rb = Box(scene, i, new Vec3((i % 5) * 0.3f, 1f + i * 0.6f, (i / 5) * 0.2f));
            rb.CollisionDetectionMode = i % 2 == 0 ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            rb.GameObject.AddComponent<ContactCounter>();
            bodies.Add(rb);
            // Every third box begins a new chain: 3 gets no joint, 4 is joined to 3 and 5 to 4.
            // The body was added to the list just above, so index i - 1 is its predecessor.
            if (i > 0 && i % 3 != 0)
            {
                var j = rb.GameObject.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = bodies[i - 1];
                j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
                j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = JointMotion.Limited;
                j.AngularXDrive = j.AngularYZDrive = new AngularDrive(300f, 20f, float.PositiveInfinity);
                j.TargetRotation = new Quat(0.3f, 0f, 0f, 1f);
            }
        }
        scene.GoLive();
        // Copied once during set-up; PushUp then loops over the array without allocating, which
        // leaves the measured bytes to the engine calls.
        RigidBody[] all = bodies.ToArray();
        void PushUp()
        {
            foreach (RigidBody rb in all) rb.AddForce(new Vec3(0, 1, 0));
        }
        return (scene.Physics, PushUp);
    }

    /// <summary>Five stacks of resting unit boxes, every one with contact callbacks; a ray is cast down each tick.</summary>
    private static (PhysicsWorld, Action) RestingWithCallbacks()
    {
        Scene scene = Ground(out GameObject ground);
        ground.AddComponent<ContactCounter>();
        for (int i = 0; i < 30; i++)
        {
            // The remainder picks one of six columns and the quotient one of five layers: box 7
            // lands at (1.5, 1.51, 0). The bottom layer touches the ground's top at y = 0, and the
            // 1.01 spacing leaves a 0.01 gap between unit boxes, so they settle almost at once.
            RigidBody rb = Box(scene, i, new Vec3((i % 6) * 1.5f, 0.5f + (i / 6) * 1.01f, 0), size: 1f);
            rb.GameObject.AddComponent<ContactCounter>();
        }
        scene.GoLive();
        PhysicsWorld world = scene.Physics;
        // The ray starts at y = 10, above the column at x = 0, whose top is at 5.04 when built.
        return (world, () => world.Raycast(new Vec3(0, 10, 0), Vec3.Down, out _));
    }

    /// <summary>
    /// Makes a new host for each level, single-threaded so that the per-thread byte counter catches
    /// the physics work. The scene comes back not yet live: the caller adds its boxes and then
    /// calls GoLive.
    /// </summary>
    private static Scene Ground(out GameObject ground)
    {
        var host = new GameHost(PreferencesStore.InMemory());
        host.PhysicsSettings.Multithreaded = false;
        Scene scene = host.CreateScene("bench");
        ground = new GameObject(scene, "Ground");
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);
        return scene;
    }

    private static RigidBody Box(Scene scene, int i, Vec3 position, float size = 0.5f)
    {
        var go = new GameObject(scene, "B" + i);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vec3(size, size, size);
        RigidBody rb = go.AddComponent<RigidBody>();
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>Takes every contact callback, so the dispatch has someone to deliver to.</summary>
    private sealed class ContactCounter : Component
    {
        public int Count;
        protected override void OnContactBegin(Collision contact) => Count++;
        protected override void OnContactStay(Collision contact) => Count++;
        protected override void OnContactEnd(Collision contact) => Count++;
    }

    /// <summary>
    /// Times single ticks on a world of its own, so no row inherits the state left by another. The
    /// bytes are taken after the timings on the same world, which means a falling row's bytes come
    /// from later ticks than its milliseconds.
    /// </summary>
    private static void Report(int n, bool threaded, string phase, int iterations, float settle)
    {
        PhysicsWorld world = Build(n, threaded, out _);
        int settleTicks = (int)(settle / 0.02f);
        for (int i = 0; i < settleTicks; i++) Tick(world);
        // A fall is short, so that phase takes at most 40 samples, 0.8 s of simulated time, and
        // warms up with 5 calls where resting uses 20. More would mix landed boxes into the
        // falling figure.
        double[] samples = Measure.Samples(() => Tick(world), System.Math.Min(iterations, phase == "falling" ? 40 : iterations), warmup: phase == "falling" ? 5 : 20);
        double bytes = Measure.BytesPerCall(() => Tick(world), 50);
        double median = Measure.Median(samples);
        // Ticks per second is derived from the median: 0.5 ms prints as 2000.
        Summary.Out.WriteLine(FormattableString.Invariant($"| {n} | {(threaded ? "threaded" : "one")} | {phase} | {median:0.000} | {1000.0 / median:0} | {Measure.Percentile(samples, 95):0.000} | {bytes:0.#} |"));
    }

    /// <summary>
    /// The dispatch follows the step so that it delivers what the step has just produced; leaving
    /// it out would drop callback cost from every figure here.
    /// </summary>
    private static void Tick(PhysicsWorld world)
    {
        world.Step(0.02f);
        world.DispatchCallbacks();
    }

    private static PhysicsWorld Build(int n, bool threaded, out Scene scene)
    {
        var host = new GameHost(PreferencesStore.InMemory());
        host.PhysicsSettings.Multithreaded = threaded;
        scene = host.CreateScene("bench");
        var ground = new GameObject(scene, "Ground");
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(200, 1, 200);
        // The smallest square grid that holds n boxes: 4 a side for 10, 10 for 100 and 32 for
        // 1000.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(scene, "Box" + i);
            int layer = i / (side * side);
            // With n = 10, box 5 starts at (-1.5, 1.6, -1.5). Neighbours are 1.5 apart and a 0.8
            // cube's diagonal is about 1.39, so boxes start clear of each other at any tilt.
            go.Transform.Position = new Vec3((i % side) * 1.5f - side * 0.75f, 1f + layer * 1.2f + (i % 3) * 0.3f, ((i / side) % side) * 1.5f - side * 0.75f);
            // Tilts come from the index and not from a random source, so each run and both
            // threading modes start from the same pose; box 5 gets 5 and 65.
            go.Transform.Rotation = Quat.Euler(i * 7 % 30, i * 13 % 360, 0);
            go.AddComponent<BoxCollider>().Size = new Vec3(0.8f, 0.8f, 0.8f);
            go.AddComponent<RigidBody>().Mass = 2f;
        }
        scene.GoLive();
        return scene.Physics;
    }
}
