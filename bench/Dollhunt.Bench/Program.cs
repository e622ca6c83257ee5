/*
 * Picks benchmarks by name and runs them one after another in this process. Main first hands probe
 * invocations to the benchmark that owns them, then finds the IBenchmark classes by reflection,
 * parses the options and calls Run on each chosen one. Apart from the quick flag, options reach
 * the benchmarks through static state, BenchOptions.Current and Summary.Out, so both must be set
 * before the first Run. The exit code is 0 on success and 2 for a usage error, while a probe
 * returns its own.
 */
using System.Reflection;
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Dollhunt.Bench [-- NAME... | --list] [--quick] [--json]
/// [--only N[,N...]] [--threads one|many]</c>. With no names it runs them all. With <c>--json</c> the tables go to
/// standard error and standard output gets the summary of every figure as JSON. <c>--only</c> and <c>--threads</c>
/// narrow a benchmark's table (<see cref="BenchOptions"/>).
/// </summary>
internal static class Program
{
    private static OptionParser Parser() => new OptionParser("Dollhunt.Bench")
        .Flag("--list", "list the benchmarks and exit")
        .Flag("--quick", "shorter runs (fewer rounds and counts)")
        .Flag("--json", "tables to standard error, the summary of every figure as JSON to standard output")
        .Text("--only", "N[,N...]", "measure only these counts (dolls, objects) and leave out the searches across counts")
        .Text("--threads", "one|many", "measure only one threading mode", "one", "many")
        .Positionals("NAME", int.MaxValue);

    private const string UsageLine = "usage: dotnet run -c Release --project bench/Dollhunt.Bench -- [NAME...] [options]\n  (no names)  run every benchmark (several minutes)\n";

    private static int Main(string[] args)
    {
        // Probe arguments are checked before the parser sees them, since they are not among its
        // options. The length test comes first, so a probe argument without its value falls
        // through to normal parsing.
        if (args.Length >= 2 && args[0] == ThreadsBenchmark.ProbeArgument) return ThreadsBenchmark.Probe(args);
        if (args.Length >= 3 && args[0] == DollBenchmark.RealTimeProbeArgument) return DollBenchmark.RealTimeProbe(args);
        // A class joins the list just by implementing IBenchmark, but it needs a public
        // parameterless constructor or CreateInstance throws, even for --list.
        List<IBenchmark> all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        ParsedOptions options;
        try
        {
            options = Parser().Parse(args);
            // Read stays inside the try so that a UsageException from it also ends in a message
            // and exit code 2.
            BenchOptions.Current = BenchOptions.Read(options.Text("--only"), options.Text("--threads"));
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.HelpRequested)
        {
            Console.Out.Write(UsageLine + Parser().Help() + "benchmarks (NAME):\n" + string.Concat(all.Select(b => $"  {b.Name,-12} {b.Description}\n")));
            return 0;
        }
        bool quick = options.Has("--quick");
        bool json = options.Has("--json");
        // Must come before the next line, because o keeps whichever writer it reads there.
        if (json) Summary.Out = Console.Error;
        TextWriter o = Summary.Out;
        if (options.Has("--list"))
        {
            foreach (IBenchmark b in all) Console.WriteLine($"{b.Name,-12} {b.Description}");
            return 0;
        }
        IReadOnlyList<string> names = options.Positionals;
        // Names must match exactly, case included, and one unknown name stops the run before
        // anything is measured.
        string[] unknown = names.Where(n => all.All(b => b.Name != n)).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        // Runs follow the sorted list, not the order typed, and a name given twice runs once.
        foreach (IBenchmark b in all.Where(b => names.Count == 0 || names.Contains(b.Name)))
        {
            o.WriteLine($"## {b.Name}: {b.Description}");
            b.Run(quick);
            o.WriteLine();
        }
        if (json) Console.Out.Write(Summary.ToJson());
        return 0;
    }
}
