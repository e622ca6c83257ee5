using System.Reflection;

namespace Dollhunt.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Dollhunt.Bench [-- NAME... | --list] [--quick]</c>.
/// With no names it runs them all.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        List<IBenchmark> all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        bool quick = args.Contains("--quick");
        if (args.Contains("--list"))
        {
            foreach (IBenchmark b in all) Console.WriteLine($"{b.Name,-12} {b.Description}");
            return 0;
        }
        string[] names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        string[] unknown = names.Where(n => all.All(b => b.Name != n)).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        foreach (IBenchmark b in all.Where(b => names.Length == 0 || names.Contains(b.Name)))
        {
            Console.WriteLine($"## {b.Name}: {b.Description}");
            b.Run(quick);
            Console.WriteLine();
        }
        return 0;
    }
}
