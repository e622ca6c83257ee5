using Dollhunt.Cli.Fuzz;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Cli;

/// <summary><c>fuzz [--mutants N] [--seed S] [--seconds S] [--jobs J] [--first I] [--levels DIR] [--verbose]</c>: see <see cref="LevelFuzzer"/>.</summary>
internal static class FuzzCommand
{
    private static readonly HashSet<string> Valued = ["--mutants", "--seed", "--seconds", "--jobs", "--first", "--levels"];

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var reader = new ArgReader(args, Valued, new HashSet<string> { "--verbose" });
        if (reader.Positional.Count > 0) throw new UsageException($"fuzz takes no arguments, got {string.Join(" ", reader.Positional)}");
        var options = new FuzzOptions
        {
            LevelsFolder = ProjectSettings.FindLevelsFolder(reader.Get("--levels")),
            Mutants = reader.GetInt("--mutants", 300, 1, 10_000_000),
            Seed = reader.GetInt("--seed", 1, int.MinValue, int.MaxValue),
            Seconds = reader.GetFloat("--seconds", 1.5f, 0f),
            Jobs = reader.GetInt("--jobs", 0, 0, 256),
            First = reader.GetInt("--first", 0, 0, int.MaxValue),
            Verbose = reader.Has("--verbose"),
        };
        if (options.Seconds > 600) throw new UsageException($"--seconds expects at most 600, got '{reader.Get("--seconds")}'");
        FuzzReport report = new LevelFuzzer(options, output).Run();
        foreach (FuzzFailure f in report.Failures) output.WriteLine(f);
        output.WriteLine(report.Summary());
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
