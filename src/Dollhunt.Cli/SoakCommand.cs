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
        SoakReport report = new SoakRunner(options, output).Run();
        if (report.Runs.Count == 0) throw new UsageException($"--only: no level run's name holds '{options.Only}'");
        output.WriteLine(report.Describe());
        return report.Clean ? 0 : 1;
    }
}
