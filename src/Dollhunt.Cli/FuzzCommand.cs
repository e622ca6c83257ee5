/*
 * Runs one of four fuzzers, chosen by --options, --store or --settings, with the level fuzzer when
 * none of them is given. Each branch first rejects options that conflict with it, then runs,
 * writes the failures and a summary, and returns 0 without failures or 1 with any. A
 * UsageException leaves this method and is turned into exit code 2 by Program.Run.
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
        // Comes before the conflict checks, so --help wins over a bad mix of modes.
        if (o.HelpRequested)
        {
            output.Write(Usage.Text);
            return 0;
        }
        if (o.Has("--options"))
        {
            if (o.Has("--store") || o.Has("--settings") || o.Has("--seconds") || o.Has("--only")) throw new UsageException("--options runs mistyped command lines: not with --store, --settings, --seconds or --only");
            FuzzReport lines = new OptionsFuzzer((int)o.Integer("--seed", 1), Program.LevelsFolder(o.Text("--levels")), o.Text("--desktop")).Run((int)o.Integer("--mutants", 300), (int)o.Integer("--first", 0));
            foreach (FuzzFailure f in lines.Failures) output.WriteLine(f);
            output.WriteLine($"{lines.Mutants} mistyped command lines: {lines.PlayedClean} ran or were refused in one line, {lines.Failures.Count} failed ({lines.Elapsed.TotalSeconds:0.0} s)");
            return lines.Failures.Count == 0 ? 0 : 1;
        }
        if (o.Has("--store"))
        {
            if (o.Has("--settings") || o.Has("--seconds") || o.Has("--levels") || o.Has("--only")) throw new UsageException("--store damages a preferences file: not with --settings, --seconds, --levels or --only");
            // With --seed 1 --first 37 --mutants 1 only damaged save 37 of the default seed is
            // repeated.
            FuzzReport store = new StoreFuzzer((int)o.Integer("--seed", 1)).Run((int)o.Integer("--mutants", 300), (int)o.Integer("--first", 0));
            foreach (FuzzFailure f in store.Failures) output.WriteLine(f);
            output.WriteLine($"{store.Mutants} damaged saves: {store.PlayedClean} read as promised, {store.Failures.Count} failed ({store.Elapsed.TotalSeconds:0.0} s)");
            return store.Failures.Count == 0 ? 0 : 1;
        }
        if (o.Has("--settings"))
        {
            if (o.Has("--mutants") || o.Has("--seed") || o.Has("--first")) throw new UsageException("--settings plays a fixed table: not with --mutants, --seed or --first");
            // Jobs of 0 lets the fuzzer take the processor count, held to 1 to 8. Each arena plays
            // the given seconds on both sides, for every mutant the check accepts.
            var settings = new SettingsFuzzer(Program.LevelsFolder(o.Text("--levels")), (float)o.Number("--seconds", 60), (int)o.Integer("--jobs", 0), o.Has("--verbose") ? output : null);
            string? only = o.Text("--only");
            // Null means the whole table. The match is a case-sensitive part of the name: "step"
            // picks the substeps mutants too. A mutant's index in the filtered list seeds its
            // joystick angles, so its play can differ from that in a full run.
            FuzzReport table = settings.Run(only == null ? null : SettingsFuzzer.Table.Where(m => m.Name.Contains(only, StringComparison.Ordinal)).ToList());
            foreach (FuzzFailure f in table.Failures) output.WriteLine(f);
            output.WriteLine(table.Summary());
            return table.Failures.Count == 0 ? 0 : 1;
        }
        // Reached only without --settings and --options, where these two would have no effect.
        if (o.Has("--only")) throw new UsageException("--only goes with --settings");
        if (o.Has("--desktop")) throw new UsageException("--desktop goes with --options");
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
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
