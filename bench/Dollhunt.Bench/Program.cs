using System.Reflection;

namespace Dollhunt.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Dollhunt.Bench [-- NAME... | --list] [--quick] [--json]
/// [--only N[,N...]] [--threads one|many]</c>. With no names it runs them all. With <c>--json</c> the tables go to
/// standard error and standard output gets the summary of every figure as JSON. <c>--only</c> and <c>--threads</c>
/// narrow a benchmark's table (<see cref="BenchOptions"/>).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (!(args.Length >= 2 && args[0] == ThreadsBenchmark.ProbeArgument))
        {
            string[]? rest = BenchOptions.Parse(args, out BenchOptions options, out string? error);
            if (rest == null)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            BenchOptions.Current = options;
            args = rest;
        }
        List<IBenchmark> all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        bool quick = args.Contains("--quick");
        bool json = args.Contains("--json");
        if (json) Summary.Out = Console.Error;
        TextWriter o = Summary.Out;
        if (args.Contains("--list"))
        {
            foreach (IBenchmark b in all) Console.WriteLine($"{b.Name,-12} {b.Description}");
            return 0;
        }
        string[] names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (args.Length >= 2 && args[0] == ThreadsBenchmark.ProbeArgument) return ThreadsBenchmark.Probe(args);
        string[] unknown = names.Where(n => all.All(b => b.Name != n)).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        foreach (IBenchmark b in all.Where(b => names.Length == 0 || names.Contains(b.Name)))
        {
            o.WriteLine($"## {b.Name}: {b.Description}");
            b.Run(quick);
            o.WriteLine();
        }
        if (json) Console.Out.Write(Summary.ToJson());
        return 0;
    }
}
