/*
 * Parses the soak options, has SoakRunner play the planned runs, prints the report, and returns 0
 * only when it is clean.
 */
using Dollhunt.Cli.Soak;
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Cli;

/// <summary><c>soak [--minutes M] [--jobs J] [--seed S] [--only TEXT] [--levels DIR]</c>: see <see cref="SoakRunner"/>.</summary>
internal static class SoakCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ParsedOptions o = CommandLines.Soak().Parse(args);
        if (o.HelpRequested)
        {
            output.Write(Usage.Text);
            return 0;
        }
        var options = new SoakOptions
        {
            LevelsFolder = Program.LevelsFolder(o.Text("--levels")),
            Minutes = (float)o.Number("--minutes", 30),
            Jobs = (int)o.Integer("--jobs", 0),
            Seed = (int)o.Integer("--seed", 1),
            Only = o.Text("--only"),
        };
        // Planning ahead of the run turns an --only text that matches nothing into a usage error;
        // an empty plan would otherwise play nothing and count as clean, because All over no runs
        // is true.
        if (SoakRunner.Plan(Engine.Levels.ProjectSettings.Load(options.LevelsFolder!), options.Only).Count == 0)
            throw new UsageException($"--only: no level run's name holds '{options.Only}'");
        SoakReport report = new SoakRunner(options, output).Run();
        output.WriteLine(report.Describe());
        return report.Clean ? 0 : 1;
    }
}
