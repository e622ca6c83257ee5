using System.Diagnostics;
using Dollhunt.Cli.Sim;

namespace Dollhunt.Bench;

/// <summary>
/// The shipped arena level on the doll side, played headless on one thread at 60 frames per second: the monster
/// hunting three dolls and the player's doll, as simulated seconds per wall-clock second.
/// </summary>
/// <remarks>
/// A frame in which nothing happens allocates nothing; the game's moments do (a sequence started, a grab joint made,
/// a first path search sizing its buffers, the physics engine's pools growing for new contacts). The last column
/// counts the frames that allocated at all, to tell those moments from a steady cost.
/// </remarks>
public sealed class ArenaBenchmark : IBenchmark
{
    public string Name => "arena";

    public string Description => "arena 1, doll side, headless on one thread: simulated seconds per wall-clock second";

    public void Run(bool quick)
    {
        float seconds = quick ? 8f : 20f;
        Summary.Out.WriteLine("Run 1 starts cold (code still being compiled); later runs are steady.");
        Summary.Out.WriteLine("| run | simulated s | wall s | simulated s per wall s | mean frame ms | p99 frame ms | B per frame | frames that allocated |");
        Summary.Out.WriteLine("|---|---|---|---|---|---|---|---|");
        for (int run = 1; run <= (quick ? 1 : 3); run++)
        {
            var sim = new SimRunner(new SimOptions
            {
                Level = "1",
                InMemoryPreferences = true,
                Seconds = 0.3f,
                Input = InputScript.Parse("0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n", "bench"),
            }, TextWriter.Null);
            sim.Start();
            sim.Play();
            var host = sim.Host;
            host.PhysicsSettings.multithreaded = false;
            const float frame = 1f / 60f;
            int frames = (int)(seconds / frame);
            var times = new double[frames];
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int allocatingFrames = 0;
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step(frame);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (GC.GetAllocatedBytesForCurrentThread() != b0) allocatingFrames++;
            }
            wall.Stop();
            double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
            double simulated = frames * frame;
            Summary.Out.WriteLine(FormattableString.Invariant(
                $"| {run} | {simulated:0.0} | {wall.Elapsed.TotalSeconds:0.00} | {simulated / wall.Elapsed.TotalSeconds:0.0} | {Measure.Mean(times):0.000} | {Measure.Percentile(times, 99):0.000} | {bytesPerFrame:0} | {allocatingFrames} of {frames} |"));
        }
    }
}
