namespace Dollhunt.Bench;

/// <summary>
/// What one walking doll's own code costs on one thread: the components' physics ticks and the frame tick per doll,
/// from the dolls level of the <c>dolls</c> benchmark.
/// </summary>
/// <remarks>
/// With <c>DOLLCOST_SECONDS</c> set, the 300-doll level is stepped for that many wall seconds afterwards, for a
/// profiler to attach to.
/// </remarks>
public sealed class DollCostBenchmark : IBenchmark
{
    public string Name => "dollcost";

    public string Description => "one walking doll's physics and frame tick on one thread, µs per doll";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        int samples = quick ? 60 : 200;
        int rounds = quick ? 3 : 5;
        o.WriteLine("| dolls | physics tick, components, µs per doll | frame tick, µs per doll |");
        o.WriteLine("|---|---|---|");
        foreach (int n in new[] { 100, 300 })
        {
            using var level = new DollLevel(n, threaded: false);
            var physics = new double[rounds];
            var frame = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                DollLevel.Cost c = level.Measure(samples);
                physics[r] = c.Phases.Components * 1000 / n;
                frame[r] = c.FrameMs * 1000 / n;
            }
            o.WriteLine($"| {n} | {DollBenchmark.Range(physics, "0.00")} | {DollBenchmark.Range(frame, "0.00")} |");
            Summary.Add($"dollcost.{n}.physicsTickUsPerDoll", physics.Min(), physics.Max(), "µs");
            Summary.Add($"dollcost.{n}.frameTickUsPerDoll", frame.Min(), frame.Max(), "µs");
        }
        if (double.TryParse(Environment.GetEnvironmentVariable("DOLLCOST_SECONDS"), out double seconds))
        {
            using var level = new DollLevel(300, threaded: false);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds) level.Host.Step(DollLevel.FrameTime);
        }
    }
}
