using System.Diagnostics;
using Dollhunt.Desktop.Rendering;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Raylib_cs;
using Color = Dollhunt.Engine.Rendering.Color;

namespace Dollhunt.Desktop.Harness;

/// <summary>The desktop's frame-time benchmark (<c>--bench</c>): whole frames of the first arena level, drawn and swapped.</summary>
internal sealed class FrameBench
{
    private static readonly int[] BenchCounts = [1, 10, 50];
    private const int BenchRounds = 10;

    /// <summary>Fewer frames a round make its mean a matter of a few slow frames.</summary>
    private const int MinFramesPerRound = 30;

    /// <summary>The least <c>--frames</c> the benchmark takes (the option refuses fewer).</summary>
    public const int MinFrames = BenchRounds * MinFramesPerRound;
    // Per round, the order of BenchCounts: +1 and +50 always next to each other, their order swapped every round.
    private static readonly int[][] BenchOrder = [[0, 2, 1], [1, 2, 0]];

    private readonly DesktopApp _app;
    private readonly int _benchFrames;

    public FrameBench(DesktopApp app, int benchFrames)
    {
        _app = app;
        _benchFrames = benchFrames;
    }

    /// <summary>
    /// <c>--bench</c>: for 1, 10 and 50 extra shaped objects (boxes and spheres with rigid bodies, dropped onto the
    /// arena), loads the first arena level, starts it on the doll side, warms up, then times whole frames
    /// (simulation at a fixed 1/60 s, drawing, buffer swap) without vsync. The counts take turns over
    /// <see cref="BenchRounds"/> rounds (1, 50, 10, then 10, 50, 1, ...), so a busy machine slows them alike; each count
    /// prints the median of its rounds' means, the 99th percentile of all its frames and its draw calls, and last comes
    /// the ratio of the +50 frame time to the +1: the median over the rounds of the two neighbouring runs' ratio.
    /// With <c>DOLLHUNT_BENCH_SHOTS=DIR</c> the last frame of each count's first run is saved as DIR/bench-N.png.
    /// </summary>
    public int Run()
    {
        Raylib.SetTargetFPS(0);
        int perRound = _benchFrames / BenchRounds;
        if (perRound * BenchRounds != _benchFrames)
            Console.WriteLine($"--frames {_benchFrames} is timed as {perRound * BenchRounds} ({BenchRounds} rounds of {perRound})");
        Console.WriteLine($"# desktop frame times, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, no vsync, {BenchRounds} rounds of {perRound} frames for each count, levels from {_app.Source}");
        int n = BenchCounts.Length;
        var means = new double[n, BenchRounds];
        var all = new List<float>[n];
        var sim = new double[n];
        var draw = new double[n];
        var swap = new double[n];
        var bytes = new long[n];
        var shapes = new int[n];
        var calls = new DrawCallStats[n];
        for (int k = 0; k < n; k++) all[k] = new List<float>(perRound * BenchRounds);
        var times = new float[perRound];
        string? shots = Environment.GetEnvironmentVariable("DOLLHUNT_BENCH_SHOTS");
        for (int round = 0; round < BenchRounds; round++)
        {
            foreach (int k in BenchOrder[round % 2])
            {
                PrepareBenchScene(BenchCounts[k]);
                for (int i = 0; i < perRound; i++)
                {
                    Action? shot = null;
                    if (!string.IsNullOrEmpty(shots) && round == 0 && i == perRound - 1)
                        shot = () => SaveScreen(Path.Combine(shots, $"bench-{BenchCounts[k]}.png"));
                    long t0 = Stopwatch.GetTimestamp();
                    sim[k] += _app.Frame(1f / 60f, beforeEndDrawing: shot);
                    draw[k] += _app.LastSceneMs;
                    bytes[k] += _app.LastSceneBytes;
                    swap[k] += _app.LastSwapMs;
                    times[i] = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (Raylib.WindowShouldClose()) return 1;
                }
                means[k, round] = times.Average();
                all[k].AddRange(times);
                shapes[k] = _app.Renderer.DrawnShapes;
                calls[k] = _app.Renderer.DrawCalls;
            }
        }
        Console.WriteLine($"{"extra",6} {"mean ms",9} {"p99 ms",9} {"sim ms",9} {"3D ms",9} {"swap ms",9} {"fps",7} {"shapes",7} {"draws",6} {"shadow",7} {"3D B",6}");
        int total = perRound * BenchRounds;
        for (int k = 0; k < n; k++)
        {
            double mean = Median(Enumerable.Range(0, BenchRounds).Select(r => means[k, r]));
            all[k].Sort();
            float p99 = all[k][Math.Min(total - 1, (int)Math.Ceiling(total * 0.99) - 1)];
            Console.WriteLine($"{BenchCounts[k],6} {mean,9:0.00} {p99,9:0.00} {sim[k] / total,9:0.00} {draw[k] / total,9:0.00} {swap[k] / total,9:0.00} {1000 / mean,7:0} {shapes[k],7} {calls[k].Total,6} {calls[k].Shadow,7} {bytes[k] / total,6}");
        }
        double ratio = Median(Enumerable.Range(0, BenchRounds).Select(r => means[n - 1, r] / means[0, r]));
        Console.WriteLine($"draw calls at +{BenchCounts[n - 1]}: {calls[n - 1]}");
        Console.WriteLine($"frame time +{BenchCounts[n - 1]} / +{BenchCounts[0]}: {ratio:0.000} (median of {BenchRounds} rounds)");
        return 0;
    }

    /// <summary>The first arena level on the doll side with <paramref name="extra"/> objects dropped in, warmed up for a second.</summary>
    private void PrepareBenchScene(int extra)
    {
        _app.LoadFirstLevel();
        for (int i = 0; i < 30 && _app.Host.ActiveLevelIndex < 1; i++) _app.Frame(1f / 60f);
        Scene scene = _app.Host.ActiveScene!;
        Click(scene, "DollSideIsChosen");
        Click(scene, "SetupToGame");
        AddExtraObjects(scene, extra);
        for (int i = 0; i < 60; i++) _app.Frame(1f / 60f);
    }

    private static void SaveScreen(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }

    private void Click(Scene scene, string operation)
    {
        var buttons = new List<Button>();
        scene.FindObjectsOfType(buttons);
        Button? b = buttons.FirstOrDefault(x => x.Operation == operation && x.Target != null);
        UiRect? r = b != null ? UiTree.GetScreenRect(b.GameObject, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : null;
        if (r == null)
        {
            Console.WriteLine($"# no visible control bound to {operation}");
            return;
        }
        _app.Host.Input.ScreenWidth = Raylib.GetScreenWidth();
        _app.Host.Input.ScreenHeight = Raylib.GetScreenHeight();
        UiRouter.For(scene).Press(r.Value.Center.X, r.Value.Center.Y);
    }

    private static void AddExtraObjects(Scene scene, int n)
    {
        bool physics = true;
        for (int i = 0; i < n; i++)
        {
            GameObject go = scene.CreateObject("BenchObject" + i);
            go.Transform.Position = new Vec3(-6 + (i % 10) * 1.3f, 3f + (i / 10) * 1.3f, 4 + (i % 3) * 1.1f);
            ShapeRenderer r = go.AddComponent<ShapeRenderer>();
            bool sphere = i % 2 == 1;
            r.Shape = sphere ? ShapeKind.Sphere : ShapeKind.Box;
            r.Size = sphere ? new Vec3(0.8f, 0.8f, 0.8f) : new Vec3(0.8f, 0.8f, 0.8f);
            r.Color = new Color(0.2f + 0.6f * (i % 5) / 4f, 0.35f, 0.8f - 0.5f * (i % 3) / 2f);
            if (!physics) continue;
            try
            {
                if (sphere) go.AddComponent<SphereCollider>().Radius = 0.4f;
                else go.AddComponent<BoxCollider>().Size = new Vec3(0.8f, 0.8f, 0.8f);
                go.AddComponent<RigidBody>().Mass = 2f;
            }
            catch (NotImplementedException)
            {
                physics = false;
            }
        }
    }
}
