namespace Dollhunt.Bench;

/// <summary>
/// Walking player dolls (levels/templates/doll.yaml, sensors and pickups as the levels place them) on flat ground:
/// the engine's physics tick and its phases beside Jitter2 alone stepping the same bodies and joints, in the same run,
/// then how many dolls each keeps in real time.
/// </summary>
/// <remarks>
/// Other work on the machine makes absolute times noisy, so every figure is measured in rounds that alternate engine
/// and Jitter2 alone, and the table gives the range over the rounds; the ratio is taken round by round. The Jitter2
/// world's dolls stand (nothing drives them), with the same shapes, masses, joints, drives and solver settings, once
/// in the engine's solve mode and once in Jitter2's regular one. (A variant that drives each root forward at the
/// dolls' speed, <c>BareJitterDolls(rootSpeed:)</c>, costs Jitter2 about as much as standing.)
/// Real time means 50 physics ticks and 60 frame ticks (Jitter2 alone: 50 steps) in at most one second.
/// </remarks>
public sealed class DollBenchmark : IBenchmark
{
    public string Name => "dolls";

    public string Description => "walking dolls: the physics tick and its phases beside Jitter2 alone, real-time capacity";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        int samples = quick ? 30 : 100;
        int rounds = quick ? 2 : 3;
        SolverSettings solver = DollLevel.ProjectSolver();
        o.WriteLine($"Solver {solver}; {Environment.ProcessorCount} cores; threaded steps use {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads when the machine has at least {Engine.Physics.StepThreading.MinimumCores} cores.");
        o.WriteLine("Jitter2 alone: the same bodies, joints and solver settings standing, in the engine's solve mode (deterministic: creation order) and in Jitter2's regular mode.");
        o.WriteLine("| dolls | threads | engine tick ms | components | pose sync | step | contacts + callbacks | Jitter2 alone, same mode, ms | ratio | Jitter2 alone, regular mode, ms | ratio | B per tick |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        var native = new List<string>();
        foreach (bool threaded in new[] { false, true })
        {
            foreach (int n in new[] { 10, 100, 300 })
            {
                using var level = new DollLevel(n, threaded, solver: solver);
                using var bare = new BareJitterDolls(n, threaded, solver);
                using var regular = new BareJitterDolls(n, threaded, solver, regularSolve: true);
                var engine = new double[rounds];
                var alone = new double[rounds];
                var ratio = new double[rounds];
                var aloneRegular = new double[rounds];
                var ratioRegular = new double[rounds];
                DollLevel.Cost last = default;
                for (int r = 0; r < rounds; r++)
                {
                    last = level.Measure(samples);
                    engine[r] = last.PhysicsMs;
                    alone[r] = bare.Measure(samples);
                    ratio[r] = engine[r] / alone[r];
                    aloneRegular[r] = regular.Measure(samples);
                    ratioRegular[r] = engine[r] / aloneRegular[r];
                }
                var p = last.Phases;
                NativePhases enginePhases = level.MeasurePhases(samples / 2);
                NativePhases alonePhases = bare.MeasurePhases(samples / 2);
                native.Add($"| {n} | {(threaded ? "many" : "one")} | {enginePhases} | {alonePhases} |");
                o.WriteLine(FormattableString.Invariant(
                    $"| {n} | {(threaded ? "many" : "one")} | {Range(engine)} | {p.components:0.00} | {p.poseSync:0.00} | {p.step:0.00} | {p.contacts + p.callbacks:0.00} | {Range(alone)} | {Range(ratio, "0.00")} | {Range(aloneRegular)} | {Range(ratioRegular, "0.00")} | {last.BytesPerTick:0} ({last.BytesPerTickAllThreads:0} all threads) |"));
                string key = $"dolls.{n}.{(threaded ? "threaded" : "oneThread")}";
                Summary.Add(key + ".tickMs", engine.Min(), engine.Max(), "ms", alone.Min(), alone.Max());
                Summary.Add(key + ".ratio", ratio.Min(), ratio.Max(), "engine / Jitter2 alone in the same solve mode");
                Summary.Add(key + ".jitter2AloneRegularModeMs", aloneRegular.Min(), aloneRegular.Max(), "ms");
                Summary.Add(key + ".ratioRegularMode", ratioRegular.Min(), ratioRegular.Max(), "engine / Jitter2 alone in its regular solve mode");
                Summary.Add(key + ".phasesMs.components", p.components, "ms");
                Summary.Add(key + ".phasesMs.poseSync", p.poseSync, "ms");
                Summary.Add(key + ".phasesMs.step", p.step, "ms");
                Summary.Add(key + ".phasesMs.contacts", p.contacts + p.callbacks, "ms");
                Summary.Add(key + ".bytesPerTick", last.BytesPerTick, "B");
            }
        }

        o.WriteLine();
        o.WriteLine("Jitter2's own phases of the step, ms (broad phase / narrow phase / solve / the rest), and the broad-phase proxies that left their enlarged boxes per step: the engine's world, then Jitter2 alone in the same mode.");
        o.WriteLine("| dolls | threads | engine broad | narrow | solve | rest | moved proxies | alone broad | narrow | solve | rest | moved proxies |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (string row in native) o.WriteLine(row);

        o.WriteLine();
        o.WriteLine("Real time: the most walking dolls whose simulated second takes at most one second of wall time.");
        o.WriteLine("| threads | engine dolls | ms per simulated second | Jitter2 alone dolls | ms per simulated second |");
        o.WriteLine("|---|---|---|---|---|");
        foreach (bool threaded in new[] { false, true })
        {
            int cap = quick ? 800 : 1600;
            (int engineDolls, double engineMs) = Capacity(n => { using var l = new DollLevel(n, threaded, solver: solver); var c = l.Measure(quick ? 10 : 25); return 50 * c.PhysicsMs + 60 * c.FrameMs; }, cap);
            (int bareDolls, double bareMs) = Capacity(n => { using var b = new BareJitterDolls(n, threaded, solver); return 50 * b.Measure(quick ? 10 : 25); }, cap * 2);
            o.WriteLine(FormattableString.Invariant($"| {(threaded ? "many" : "one")} | {engineDolls} | {engineMs:0} | {bareDolls} | {bareMs:0} |"));
            Summary.Add($"realTime.{(threaded ? "threaded" : "oneThread")}.dolls", engineDolls, "dolls", bareDolls);
        }
    }

    /// <summary>Doubles the count from 100 while a simulated second fits in one second, then narrows the gap to 5 %.</summary>
    private static (int, double) Capacity(Func<int, double> msPerSecond, int limit)
    {
        int good = 0, bad = 0, n = 100;
        double goodCost = 0;
        while (n <= limit)
        {
            double cost = msPerSecond(n);
            if (cost > 1000) { bad = n; break; }
            good = n;
            goodCost = cost;
            n *= 2;
        }
        if (bad == 0) return (good, goodCost);
        while (bad - good > System.Math.Max(10, good / 20))
        {
            int mid = (good + bad) / 2;
            double cost = msPerSecond(mid);
            if (cost > 1000) bad = mid;
            else
            {
                good = mid;
                goodCost = cost;
            }
        }
        return (good, goodCost);
    }

    internal static string Range(double[] values, string format = "0.00")
    {
        double lo = values.Min(), hi = values.Max();
        string a = lo.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        string b = hi.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        return a == b ? a : $"{a}–{b}";
    }
}
