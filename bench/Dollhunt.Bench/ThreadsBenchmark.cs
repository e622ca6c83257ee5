using System.Diagnostics;
using System.Globalization;

namespace Dollhunt.Bench;

/// <summary>
/// Where threading starts to pay: 100 walking dolls, one thread against threaded, with the process pinned to 1, 2, 3,
/// 4, 6 and 8 cores (each count in a child process under <c>taskset</c>, so the runtime and Jitter2 see only those
/// cores). The engine's <c>StepThreading.MinimumCores</c> is the smallest count at which threaded wins.
/// </summary>
public sealed class ThreadsBenchmark : IBenchmark
{
    internal const string ProbeArgument = "--threads-probe";

    public string Name => "threads";

    public string Description => "100 walking dolls, one thread vs threaded, on 1 to 8 pinned cores";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        if (!File.Exists("/usr/bin/taskset"))
        {
            o.WriteLine("taskset is not installed: skipped");
            return;
        }
        o.WriteLine("| cores | one thread ms | threaded ms | threaded / one |");
        o.WriteLine("|---|---|---|---|");
        int[] cores = quick ? [1, 4] : [1, 2, 3, 4, 6, 8];
        foreach (int k in cores.Where(k => k <= Environment.ProcessorCount))
        {
            var psi = new ProcessStartInfo("/usr/bin/taskset") { RedirectStandardOutput = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"0-{k - 1}");
            string self = Environment.ProcessPath!;
            psi.ArgumentList.Add(self);
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ThreadsBenchmark).Assembly.Location);
            psi.ArgumentList.Add(ProbeArgument);
            psi.ArgumentList.Add(quick ? "20" : "60");
            using Process p = Process.Start(psi)!;
            string line = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            string[] parts = line.Split(' ');
            if (parts.Length != 2) { o.WriteLine($"| {k} | probe failed: {line} | | |"); continue; }
            double one = double.Parse(parts[0], CultureInfo.InvariantCulture), many = double.Parse(parts[1], CultureInfo.InvariantCulture);
            o.WriteLine(FormattableString.Invariant($"| {k} | {one:0.00} | {many:0.00} | {many / one:0.00} |"));
            Summary.Add($"threads.{k}cores.threadedOverOne", many / one, "ratio");
        }
        o.WriteLine($"The engine threads at {Engine.Physics.StepThreading.MinimumCores} cores or more.");
    }

    /// <summary>In the pinned child: prints the physics tick of 100 walking dolls on one thread and threaded.</summary>
    internal static int Probe(string[] args)
    {
        int samples = int.Parse(args[1], CultureInfo.InvariantCulture);
        Engine.Physics.StepThreading.Threshold = 1;
        // Both levels live side by side and are measured in turns, after a warm-up that lets the code tier up.
        using var single = new DollLevel(100, threaded: false);
        using var threaded = new DollLevel(100, threaded: true);
        single.Measure(samples);
        threaded.Measure(samples);
        double one = double.MaxValue, many = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            one = System.Math.Min(one, single.Measure(samples).PhysicsMs);
            many = System.Math.Min(many, threaded.Measure(samples).PhysicsMs);
        }
        Console.WriteLine(FormattableString.Invariant($"{one:0.000} {many:0.000}"));
        return 0;
    }
}
