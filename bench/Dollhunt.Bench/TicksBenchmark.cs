using Dollhunt.Engine.Core;

namespace Dollhunt.Bench;

/// <summary>
/// The dolls' batched ticks with the step threaded: on one thread against on Jitter2's workers, for a rising number of
/// dolls, which is where <c>TickBatch.ParallelThreshold</c> comes from.
/// </summary>
/// <remarks>
/// Both modes run the same batch with the same deferred writes; only the threads differ. Rounds alternate the two modes
/// and the table gives the range over the rounds.
/// </remarks>
public sealed class TicksBenchmark : IBenchmark
{
    public string Name => "ticks";

    public string Description => "the dolls' physics and frame ticks as a batch: one thread against Jitter2's workers";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        int samples = quick ? 30 : 80;
        int rounds = quick ? 2 : 3;
        o.WriteLine($"{Environment.ProcessorCount} cores; {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads; the engine runs a batch on the workers from {TickBatch.ParallelThreshold} dolls.");
        o.WriteLine("Each pair: the batch on one thread, then on the workers; the whole physics tick includes the step after the components.");
        o.WriteLine("| dolls | components' physics ticks, ms | | whole physics tick, ms | | frame, ms | | B per tick on all threads, workers |");
        o.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (int n in new[] { 8, 16, 24, 32, 48, 64, 100, 300, 500, 1000 })
        {
            using var level = new DollLevel(n, threaded: true);
            Scene scene = level.Host.ActiveScene!;
            var physics = new double[2][];
            var whole = new double[2][];
            var frame = new double[2][];
            double bytes = 0;
            for (int m = 0; m < 2; m++)
            {
                physics[m] = new double[rounds];
                whole[m] = new double[rounds];
                frame[m] = new double[rounds];
            }
            for (int r = 0; r < rounds; r++)
            {
                for (int m = 0; m < 2; m++)
                {
                    scene.TickBatching = m == 0 ? BatchedTicks.Serial : BatchedTicks.Parallel;
                    DollLevel.Cost c = level.Measure(samples);
                    physics[m][r] = c.Phases.Components;
                    whole[m][r] = c.PhysicsMs;
                    frame[m][r] = c.FrameMs;
                    if (m == 1) bytes = System.Math.Max(bytes, c.BytesPerTickAllThreads);
                }
            }
            scene.TickBatching = null;
            o.WriteLine(FormattableString.Invariant(
                $"| {n} | {R(physics[0])} | {R(physics[1])} | {R(whole[0])} | {R(whole[1])} | {R(frame[0])} | {R(frame[1])} | {bytes:0} |"));
            Summary.Add($"ticks.{n}.physicsMs", physics[0].Min(), physics[0].Max(), "ms on one thread", physics[1].Min(), physics[1].Max());
            Summary.Add($"ticks.{n}.physicsTickMs", whole[0].Min(), whole[0].Max(), "ms on one thread", whole[1].Min(), whole[1].Max());
            Summary.Add($"ticks.{n}.frameMs", frame[0].Min(), frame[0].Max(), "ms on one thread", frame[1].Min(), frame[1].Max());
        }
    }

    private static string R(double[] values) => DollBenchmark.Range(values, "0.000");
}
