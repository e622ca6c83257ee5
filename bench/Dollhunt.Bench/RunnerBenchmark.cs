/*
 * Takes two measurements, a mesh cut on its own and then whole headless plays of a course, and
 * prints a table for each. Every play gets a fresh SimRunner, whose short script only puts the
 * touch down; after that the loop steps the host itself and times each frame. The smash frame is
 * recognised by Wall1 being in the scene before a step and gone after it. One figure from each
 * part also goes to Summary for the JSON output.
 */
using System.Diagnostics;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Geometry;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Bench;

/// <summary>
/// The crowd runner: one wall cut along its three smash planes by the mesh cutter, and runner course 1 played
/// headless on one thread at 60 frames per second with the touch held from 1 s (each wall is smashed as it is
/// reached), as simulated seconds per wall-clock second and the frame that smashed the wall.
/// </summary>
public sealed class RunnerBenchmark : IBenchmark
{
    public string Name => "runner";

    public string Description => "a wall cut along its three smash planes, and runner course 1 played headless with its smash frame";

    public void Run(bool quick)
    {
        Mesh wall = MeshCutter.Box(new Vec3(4f, 2.2f, 4f), new Vec3(0f, 1.1f, 2f));
        Plane[] planes =
        [
            new Plane(new Vec3(0.3f, 0.5f, 1f), new Vec3(0f, 0f, 1f)),
            new Plane(new Vec3(0.3f, -0.5f, 1f), new Vec3(0f, 0f, 1.5f)),
            new Plane(new Vec3(0.4f, 0.6f, 1f), new Vec3(0f, 0f, 3.5f)),
        ];
        // The piece count comes from a call of its own, outside the timed samples.
        int pieces = MeshCutter.CutAll(wall, planes).Count;
        double[] cut = Measure.Samples(() => MeshCutter.CutAll(wall, planes), quick ? 200 : 2000);
        double bytes = Measure.BytesPerCall(() => MeshCutter.CutAll(wall, planes), 200);
        Summary.Out.WriteLine("| cut | pieces | median µs | p99 µs | bytes |");
        Summary.Out.WriteLine("|---|---|---|---|---|");
        // Samples are in milliseconds, hence the factor of 1000: 0.05 ms prints as 50 µs.
        Summary.Out.WriteLine(FormattableString.Invariant(
            $"| wall box, 3 planes | {pieces} | {Measure.Median(cut) * 1000:0.0} | {Measure.Percentile(cut, 99) * 1000:0.0} | {bytes:0} |"));
        Summary.Add("runner.cut_us", Measure.Median(cut) * 1000, "µs");

        Summary.Out.WriteLine();
        Summary.Out.WriteLine("| run | simulated s | simulated s per wall s | mean frame ms | p99 frame ms | smash frame ms |");
        Summary.Out.WriteLine("|---|---|---|---|---|---|");
        for (int run = 1; run <= (quick ? 1 : 3); run++)
        {
            // The scripted 0.05 s is just long enough to reach the press at 0.02 s. The script has
            // no release, so the touch stays down for the frames stepped below.
            var sim = new SimRunner(new SimOptions
            {
                List = "runner",
                Level = "1",
                InMemoryPreferences = true,
                Seconds = 0.05f,
                Input = InputScript.Parse("0.02 press 960 540\n", "bench"),
            }, TextWriter.Null);
            sim.Start();
            sim.Play();
            var host = sim.Host;
            // Set after Play, so it governs the measured frames.
            host.PhysicsSettings.Multithreaded = false;
            const float frame = 1f / 60f;
            int frames = (int)((quick ? 10f : 16f) / frame);
            var times = new double[frames];
            // Stays NaN if the wall is never smashed; Summary then writes null in the JSON, not a
            // misleading number.
            double smash = double.NaN;
            var wallClock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                // Both lookups fall outside the timestamps, so they do not add to the frame times,
                // though they do count in the wall clock and so in the speed ratio.
                bool standing = host.ActiveScene?.FindByPath("/Walls/Wall1") != null;
                long t0 = Stopwatch.GetTimestamp();
                host.Step(frame);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (standing && host.ActiveScene?.FindByPath("/Walls/Wall1") == null) smash = times[i];
            }
            wallClock.Stop();
            // Worked out from the frames really stepped, since the cast above drops any fraction
            // of a frame.
            double simulated = frames * frame;
            Summary.Out.WriteLine(FormattableString.Invariant(
                $"| {run} | {simulated:0.0} | {simulated / wallClock.Elapsed.TotalSeconds:0.0} | {Measure.Mean(times):0.000} | {Measure.Percentile(times, 99):0.000} | {smash:0.000} |"));
            // Only the last run's smash frame is kept, so a full run reports its third play and a
            // quick one its single play.
            if (run == (quick ? 1 : 3)) Summary.Add("runner.smash_frame_ms", smash, "ms");
        }
    }
}
