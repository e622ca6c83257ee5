using Dollhunt.Cli.Sim;
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Cli;

/// <summary><c>sim [LEVEL] [--seconds S] [--fps F] [--input SCRIPT] [--data DIR] [--list NAME] [--levels DIR]</c>.</summary>
internal static class SimCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ParsedOptions o = CommandLines.Sim().Parse(args);
        if (o.HelpRequested)
        {
            output.Write(Usage.Text);
            return 0;
        }
        string? script = o.Text("--input");
        var options = new SimOptions
        {
            Level = o.Positionals.FirstOrDefault(),
            Seconds = (float)o.Number("--seconds", 10),
            FramesPerSecond = (float)o.Number("--fps", 60),
            Input = script != null ? InputScript.Load(script) : [],
            DataFolder = o.Text("--data"),
            List = o.Text("--list") ?? "arena",
            LevelsFolder = Program.LevelsFolder(o.Text("--levels")),
            EchoInput = o.Has("--echo"),
        };
        var runner = new SimRunner(options, output);
        string snapshot = runner.Run();
        if (!o.Has("--no-snapshot")) output.WriteLine(snapshot);
        return 0;
    }
}
