/*
 * Runs one simulation from the command line and prints the level's final state. Run takes its
 * options either from the flags or, with --replay, from a recorded file through ReplayOptions,
 * then starts and plays a SimRunner. The snapshot goes to the output writer and the timing line to
 * the error writer, so the JSON isn't mixed with timings.
 */
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Cli;

/// <summary><c>sim [LEVEL] [--seconds S] [--fps F] [--input SCRIPT] [--data DIR] [--list NAME] [--levels DIR] [--timing]</c>.</summary>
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
        SimOptions options = o.Text("--replay") is { } replay ? ReplayOptions(o, replay) : new SimOptions
        {
            Level = o.Positionals is [var level, ..] ? level : null,
            Seconds = (float)o.Number("--seconds", 10),
            FramesPerSecond = (float)o.Number("--fps", 60),
            Input = script != null ? InputScript.Load(script) : [],
            DataFolder = o.Text("--data"),
            List = o.Text("--list") ?? "arena",
            LevelsFolder = Program.LevelsFolder(o.Text("--levels")),
            EchoInput = o.Has("--echo"),
            Screen = o.Size("--screen", (1280, 720)),
            Seed = (int)o.Integer("--seed", 0),
        };
        var runner = new SimRunner(options, output);
        runner.Start();
        // Taken after Start, so the wall time covers only Play.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        runner.Play();
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        if (o.Has("--timing"))
        {
            // Counts the frames really run, not the seconds asked for: 600 frames at 60 per second
            // are 10 simulated seconds.
            double simulated = runner.FramesRun / options.FramesPerSecond;
            errors.WriteLine(FormattableString.Invariant(
                $"played {simulated:0.###} simulated s in {wall:0.000} s of wall time: {simulated / System.Math.Max(wall, 1e-9):0.0} simulated s per s"));
        }
        // A snapshot the runner already holds wins over one of the host's present state. It is
        // built even under --no-snapshot, so Write still throws when no level is loaded.
        string snapshot = runner.LevelLeftSnapshot ?? SnapshotWriter.Write(runner.Host);
        if (!o.Has("--no-snapshot")) output.WriteLine(snapshot);
        return 0;
    }

    /// <summary>A recorded round says what it plays; options that would play it differently are refused.</summary>
    private static SimOptions ReplayOptions(ParsedOptions o, string file)
    {
        // Checked before the file is loaded, so a clash is reported first. --levels and --echo are
        // not refused; they are passed on with the recording.
        foreach (string clash in new[] { "--input", "--seconds", "--fps", "--screen", "--seed", "--list", "--data" })
        {
            if (o.Has(clash)) throw new UsageException($"--replay plays the round as recorded: not with {clash}");
        }
        if (o.Positionals.Count > 0) throw new UsageException("--replay plays the round's own level: no LEVEL with it");
        return ReplayFile.Load(file).ToSimOptions(Program.LevelsFolder(o.Text("--levels")), o.Has("--echo"));
    }
}
