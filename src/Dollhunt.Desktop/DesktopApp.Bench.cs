/*
 * Measures whole frames of the desktop program with a growing number of extra objects and prints
 * one row for each count. RunBench loads the first level anew for each count, starts play through
 * Click, drops objects in with AddExtraObjects, runs untimed frames and then the timed ones. Click
 * goes through the real buttons and the UI router, so the bench depends on their operation names.
 */
using System.Diagnostics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Raylib_cs;
using Color = Dollhunt.Engine.Rendering.Color;

namespace Dollhunt.Desktop;

internal sealed partial class DesktopApp
{
    /// <summary>
    /// <c>--bench</c>: for 1, 10 and 50 extra shaped objects (boxes and spheres with rigid bodies, dropped onto the
    /// arena), loads the first arena level, starts it on the doll side, warms up, then times whole frames
    /// (simulation at a fixed 1/60 s, drawing, buffer swap) without vsync, and prints the mean and the 99th percentile.
    /// </summary>
    private int RunBench()
    {
        Raylib.SetTargetFPS(0);
        // At least 60 frames are timed, even when the option asks for fewer.
        int frames = Math.Max(60, _options.BenchFrames);
        Console.WriteLine($"# desktop frame times, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, no vsync, {frames} frames each, levels from {_source}");
        Console.WriteLine($"{"extra",6} {"mean ms",9} {"p99 ms",9} {"sim ms",9} {"3D ms",9} {"swap ms",9} {"fps",7} {"shapes",7} {"draws",6} {"shadow",7}");
        foreach (int n in new[] { 1, 10, 50 })
        {
            LoadFirstLevel();
            // Gives the boot level up to 30 frames to hand over to the arena at index 1, and ends
            // early once it has.
            for (int i = 0; i < 30 && _host.ActiveLevelIndex < 1; i++) Frame(1f / 60f);
            Scene scene = _host.ActiveScene!;
            Click(scene, "DollSideIsChosen");
            Click(scene, "SetupToGame");
            AddExtraObjects(scene, n);
            // One simulated second that is not timed, so start-up work stays out of the figures.
            for (int i = 0; i < 60; i++) Frame(1f / 60f);
            var times = new float[frames];
            double sim = 0, draw = 0, swap = 0;
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                sim += Frame(1f / 60f);
                // These two values describe the frame just run, so they are read before the next
                // call to Frame.
                draw += LastSceneMs;
                swap += LastSwapMs;
                times[i] = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Closing the window ends the bench with exit code 1 and no row for the current
                // count.
                if (Raylib.WindowShouldClose()) return 1;
            }
            Array.Sort(times);
            float mean = times.Average();
            // Takes the nearest rank in the sorted times: 150 frames give ceil(148.5) - 1 = index
            // 148, and 60 frames give index 59, the slowest one.
            float p99 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];
            Console.WriteLine($"{n,6} {mean,9:0.00} {p99,9:0.00} {sim / frames,9:0.00} {draw / frames,9:0.00} {swap / frames,9:0.00} {1000 / mean,7:0} {_renderer.DrawnShapes,7} {_renderer.DrawCalls.Total,6} {_renderer.DrawCalls.Shadow,7}");
        }
        return 0;
    }

    private void Click(Scene scene, string operation)
    {
        var buttons = new List<Button>();
        scene.FindObjectsOfType(buttons);
        Button? b = buttons.FirstOrDefault(x => x.operation == operation && x.target != null);
        UiRect? r = b != null ? UiTree.GetScreenRect(b.gameObject, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : null;
        // A missing button is only reported; the bench carries on with the level as it is.
        if (r == null)
        {
            Console.WriteLine($"# no visible control bound to {operation}");
            return;
        }
        _host.Input.screenWidth = Raylib.GetScreenWidth();
        _host.Input.screenHeight = Raylib.GetScreenHeight();
        UiRouter.For(scene).Press(r.Value.Center.x, r.Value.Center.y);
    }

    private static void AddExtraObjects(Scene scene, int n)
    {
        bool physics = true;
        for (int i = 0; i < n; i++)
        {
            GameObject go = scene.CreateObject("BenchObject" + i);
            // Rows of ten, stacked upwards: object 49 starts at x = 5.7, y = 8.2, z = 5.1.
            go.transform.position = new Vec3(-6 + (i % 10) * 1.3f, 3f + (i / 10) * 1.3f, 4 + (i % 3) * 1.1f);
            ShapeRenderer r = go.AddComponent<ShapeRenderer>();
            bool sphere = i % 2 == 1;
            r.shape = sphere ? ShapeKind.Sphere : ShapeKind.Box;
            r.size = sphere ? new Vec3(0.8f, 0.8f, 0.8f) : new Vec3(0.8f, 0.8f, 0.8f);
            r.color = new Color(0.2f + 0.6f * (i % 5) / 4f, 0.35f, 0.8f - 0.5f * (i % 3) / 2f);
            if (!physics) continue;
            try
            {
                if (sphere) go.AddComponent<SphereCollider>().radius = 0.4f;
                else go.AddComponent<BoxCollider>().size = new Vec3(0.8f, 0.8f, 0.8f);
                go.AddComponent<RigidBody>().mass = 2f;
            }
            catch (NotImplementedException)
            {
                // After the first NotImplementedException the remaining objects are made without
                // physics, but they are still drawn and counted.
                physics = false;
            }
        }
    }
}
