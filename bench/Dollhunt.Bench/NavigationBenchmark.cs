/*
 * Builds a walled-in-code arena of box, sphere and capsule colliders in a fresh scene, then times
 * baking its navigation grid and three kinds of path query over it. The scene is filled and set
 * live first, the bake is sampled next, and the queries then share one grid and one path object.
 * Before two of the timed query runs, a single query is made so its status and search figures can
 * be printed. Results go to Summary.Out as median, 95th percentile and, for queries, bytes per
 * call.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Bench;

/// <summary>
/// Navigation: the bake of a 60 x 60 m arena with ten obstacles (one rotated, one sphere, one capsule) at the
/// default 0.25 m cell, and path queries across it, long (corner to corner, around obstacles) and short (the
/// monster's renewed chase destination).
/// </summary>
public sealed class NavigationBenchmark : IBenchmark
{
    public string Name => "navigation";
    public string Description => "bake of a 60x60 m level with 10 obstacles, and path queries across it";

    public void Run(bool quick)
    {
        int iterations = quick ? 20 : 400;
        var layers = new LayerSettings();
        layers.SetName(8, "Ground");
        var host = new GameHost(PreferencesStore.InMemory(), layers: layers);
        Scene scene = host.CreateScene("navigation-bench");
        GameObject floor = scene.CreateObject("Ground");
        floor.Layer = 8;
        // The 1 m thick slab is centred at -0.5, so its top lies at y = 0, the height of the query
        // points.
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vec3(60, 1, 60);
        Box(scene, -15, -15, 12, 1, 0);
        Box(scene, -15, 10, 1, 16, 0);
        // Turned 45°, this block presents a flat face 4 m from the origin to the corner-to-corner
        // line, so the long query has to go round it. The later query to the origin also relies on
        // it standing there.
        Box(scene, 0, 0, 8, 8, 45);
        Box(scene, 12, -12, 2, 20, 0);
        Box(scene, 15, 15, 14, 1, 20);
        Box(scene, -5, 20, 6, 3, 0);
        Box(scene, 5, -22, 10, 2, -30);
        Box(scene, 22, 2, 1, 12, 0);
        GameObject ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vec3(-22, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 2f;
        GameObject log = scene.CreateObject("Log");
        log.Transform.SetPositionAndRotation(new Vec3(-4, 0.5f, -10), Quat.Euler(0, 60, 90));
        CapsuleCollider capsule = log.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 9f;
        var surface = new NavigationSurface { CellSize = 0.25f, AgentRadius = 1f, BakeOnStart = false };
        scene.CreateObject("Nav").AddComponent(surface);
        scene.GoLive();

        // The 1 here, the surface's AgentRadius and the argument of GetGrid agree; change them
        // together, or the timed bakes and the queried grid would use different settings.
        NavBakeSettings settings = surface.Settings(1f);
        double[] bake = Measure.Samples(() => NavBaker.Bake(scene, settings), quick ? 5 : 40, warmup: 3);
        NavGrid grid = surface.GetGrid(1f);
        Summary.Out.WriteLine($"grid: {grid.Width} x {grid.Depth} cells of {grid.CellSize} m, {grid.WalkableCount} walkable, agent radius {grid.AgentRadius} m");
        Summary.Out.WriteLine($"bake:        median {Measure.Median(bake):0.000} ms   p95 {Measure.Percentile(bake, 95):0.000} ms");

        var path = new NavPath();
        var a = new Vec3(-27, 0, -27);
        var b = new Vec3(27, 0, 27);
        // The figures printed next belong to the latest query, so this call and its print must
        // stay ahead of the sampling.
        grid.FindPath(a, b, path);
        Summary.Out.WriteLine($"long path: {path.Status}, {path.Corners.Count} corners, {path.Length:0.0} m (grid path {grid.Query.LastRawLength:0.0} m), {grid.Query.LastExpanded} cells expanded");
        Report("long query", Measure.Samples(() => grid.FindPath(a, b, path), iterations), () => grid.FindPath(a, b, path), iterations);

        var c = new Vec3(-27, 0, 27);
        var d = new Vec3(27, 0, -27);
        grid.FindPath(c, d, path);
        Summary.Out.WriteLine($"cross path: {path.Status}, {path.Corners.Count} corners, {path.Length:0.0} m, {grid.Query.LastExpanded} cells expanded");
        Report("cross query", Measure.Samples(() => grid.FindPath(c, d, path), iterations), () => grid.FindPath(c, d, path), iterations);

        // A goal inside the rotated block: it is moved to the nearest walkable cell beside it.
        grid.FindPath(a, Vec3.Zero, path);
        Summary.Out.WriteLine($"goal in the rotated block: {path.Status}, end {path.End}");
        // The straight run is about 10.2 m and stays south of the block at z = -15.
        Report("short query", Measure.Samples(() => grid.FindPath(new Vec3(-20, 0, -20), new Vec3(-10, 0, -18), path), iterations),
            () => grid.FindPath(new Vec3(-20, 0, -20), new Vec3(-10, 0, -18), path), iterations);
    }

    private static void Report(string label, double[] samples, Action action, int iterations)
    {
        // Capped at 50 counted calls: a full run's 400 becomes 50, a quick run's 20 stays 20.
        double bytes = Measure.BytesPerCall(action, System.Math.Min(iterations, 50));
        Summary.Out.WriteLine($"{label + ":",-13}median {Measure.Median(samples):0.000} ms   p95 {Measure.Percentile(samples, 95):0.000} ms   {bytes:0} B/call");
    }

    /// <summary>
    /// Blocks are 3 m high and centred at y = 1.5, so they stand on the floor's top; yaw is in
    /// degrees.
    /// </summary>
    private static void Box(Scene scene, float x, float z, float sx, float sz, float yaw)
    {
        GameObject go = scene.CreateObject("Block");
        go.Transform.SetPositionAndRotation(new Vec3(x, 1.5f, z), Quat.Euler(0, yaw, 0));
        go.AddComponent<BoxCollider>().Size = new Vec3(sx, 3, sz);
    }
}
