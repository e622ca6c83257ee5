/*
 * Parses the fuzz arguments into FuzzOptions, hands them to a LevelFuzzer, and prints its failures
 * one per line, followed by the summary.
 */
using Dollhunt.Cli.Fuzz;
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Cli;

/// <summary><c>fuzz [--mutants N] [--seed S] [--seconds S] [--jobs J] [--first I] [--levels DIR] [--verbose]</c>: see <see cref="LevelFuzzer"/>.</summary>
internal static class FuzzCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ParsedOptions o = CommandLines.Fuzz().Parse(args);
        // Help is answered before the levels folder is looked up, so it works where no such folder
        // exists.
        if (o.HelpRequested)
        {
            output.Write(Usage.Text);
            return 0;
        }
        var options = new FuzzOptions
        {
            LevelsFolder = Program.LevelsFolder(o.Text("--levels")),
            Mutants = (int)o.Integer("--mutants", 300),
            Seed = (int)o.Integer("--seed", 1),
            Seconds = (float)o.Number("--seconds", 1.5),
            Jobs = (int)o.Integer("--jobs", 0),
            First = (int)o.Integer("--first", 0),
            Verbose = o.Has("--verbose"),
        };
        FuzzReport report = new LevelFuzzer(options, output).Run();
        foreach (FuzzFailure f in report.Failures) output.WriteLine(f);
        output.WriteLine(report.Summary());
        // 1 means failures were found; exceptions go up to Program.Run, which returns 2 for them.
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
