using Dollhunt.Cli.Sim;

namespace Dollhunt.Cli;

/// <summary><c>sim [LEVEL] [--seconds S] [--fps F] [--input SCRIPT] [--data DIR] [--list NAME] [--levels DIR]</c>.</summary>
internal static class SimCommand
{
    private static readonly HashSet<string> Valued = ["--seconds", "--fps", "--input", "--data", "--list", "--levels"];
    private static readonly HashSet<string> Flags = ["--no-snapshot", "--echo"];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var reader = new ArgReader(args, Valued, Flags);
        if (reader.Positional.Count > 1) throw new UsageException($"sim takes one LEVEL, got {string.Join(" ", reader.Positional)}");
        string? script = reader.Get("--input");
        var options = new SimOptions
        {
            Level = reader.Positional.FirstOrDefault(),
            Seconds = reader.GetFloat("--seconds", 10f, 0f),
            FramesPerSecond = reader.GetFloat("--fps", 60f, 1f),
            Input = script != null ? InputScript.Load(script) : [],
            DataFolder = reader.Get("--data"),
            List = reader.Get("--list") ?? "arena",
            LevelsFolder = reader.Get("--levels"),
            EchoInput = reader.Has("--echo"),
        };
        var runner = new SimRunner(options, output);
        string snapshot = runner.Run();
        if (!reader.Has("--no-snapshot")) output.WriteLine(snapshot);
        return 0;
    }
}
