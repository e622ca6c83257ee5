/*
 * Each method builds a new parser on every call by chaining one declaration per option: its name,
 * the placeholder and help text, and the kind, range or list of words that bounds its value.
 * Nothing is shared between the parsers but the upper limit on seconds, which sim and balance use,
 * while fuzz sets a lower one of its own. Defaults appear here only as words in the help text, so
 * changing one means changing both that text and the code that applies it.
 */
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Cli;

/// <summary>The options of each command, in one place: the parsers check them and the help text lists them.</summary>
internal static class CommandLines
{
    /// <summary>A day of simulated time: longer is a typing mistake (3e38), not a run anyone waits for.</summary>
    public const double MaxSeconds = 86400;

    /// <summary>
    /// The count of int.MaxValue lets one call name as many files as the user likes, where sim
    /// takes a single level.
    /// </summary>
    public static OptionParser Check() => new OptionParser("check")
        .Positionals("FILE", int.MaxValue, ValueKind.InputFile)
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "the levels folder (default: levels/ found above the tool or the current folder)");

    /// <summary>
    /// LEVEL carries no file kind because it may be an index in the list as well as a path:
    /// OptionsFuzzer plays both "1" and the path of arena-01.yaml. Its sample lines also rely on
    /// --seconds accepting 0, and on --data naming a folder that does not exist yet, hence Folder
    /// and not ExistingFolder.
    /// </summary>
    public static OptionParser Sim() => new OptionParser("sim")
        .Positionals("LEVEL", 1)
        .Number("--seconds", "S", "simulated seconds to play (default 10)", 0, MaxSeconds)
        .Number("--fps", "F", "frames per simulated second (default 60)", 1, 1000)
        .Path("--input", ValueKind.InputFile, "SCRIPT", "the input script to play")
        .Path("--replay", ValueKind.InputFile, "FILE", "play a round the window recorded (its data folder's replays/): its level, preferences, window size and input, to where it ended")
        .Size("--screen", "the screen the input is played on (default 1280x720; a recording says its window's)", 320, 16384)
        .Path("--data", ValueKind.Folder, "DIR", "the preferences folder (default: the user's data folder)")
        .Text("--list", "NAME", "the level list of project.yaml to play (default arena)")
        .Integer("--seed", "N", "move the dolls' and monsters' starts as balance seed N does (default 0: as shipped)", 0, int.MaxValue)
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "the levels folder (default: levels/ found above the tool or the current folder)")
        .Flag("--no-snapshot", "leave the JSON snapshot of the level out")
        .Flag("--echo", "print each script action as it runs")
        .Flag("--timing", "print the play's wall-clock time and simulated seconds per second on standard error");

    /// <summary>
    /// One parser serves four modes: mutated levels by default, or --options, --store or --settings
    /// instead. A single level mutant is replayed by its seed and index: --seed 7 --first 41
    /// --mutants 1 seeds its Random with 7 * 1,000,003 + 41 = 7,000,062. That sum is unchecked, so
    /// seeds from the whole int range work. In LevelFuzzer, 0 jobs becomes the processor count,
    /// held between 1 and 8.
    /// </summary>
    public static OptionParser Fuzz() => new OptionParser("fuzz")
        .Integer("--mutants", "N", "how many mutants to try (default 300)", 1, 10_000_000)
        .Integer("--seed", "S", "the first mutant's seed (default 1)", int.MinValue, int.MaxValue)
        .Number("--seconds", "S", "simulated seconds each accepted mutant plays (default 1.5)", 0, 600)
        .Integer("--jobs", "J", "mutants tried at once (default 0: one per processor)", 0, 256)
        .Integer("--first", "I", "the index of the first mutant (default 0)", 0, int.MaxValue)
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "the levels folder (default: levels/ found above the tool or the current folder)")
        .Flag("--verbose", "print every mutant, not only the failures")
        .Text("--only", "TEXT", "(with --settings) only the mutants whose name holds TEXT, such as 'physics.step: 0.01'")
        .Flag("--options", "instead: N mistyped command lines of every command, each run: it works, or it is refused in one line with exit 2")
        .Path("--desktop", ValueKind.InputFile, "DLL", "(with --options) the desktop program (Dollhunt.Desktop.dll): its lines join, run with no display")
        .Flag("--store", "instead: N damaged copies of a real preferences file, each loaded twice by the store (no exception, one warning at most, the level kept where its entry is intact)")
        .Flag("--settings", "instead: the physics settings and physical level values at and past their ranges, each arena played on both sides (--seconds default 60)");

    /// <summary>
    /// The range runs from 6 simulated seconds to 1440 minutes, the same day as MaxSeconds.
    /// OptionsFuzzer has a sample line with --minutes 0.1: with a higher minimum that line would be
    /// refused with exit 2, which still counts as a pass, so it would quietly stop exercising the
    /// command.
    /// </summary>
    public static OptionParser Soak() => new OptionParser("soak")
        .Number("--minutes", "M", "simulated minutes each run plays (default 30)", 0.1, 24 * 60)
        .Integer("--jobs", "J", "runs played at once (default 0: one per processor)", 0, 256)
        .Integer("--seed", "S", "seeds the scripted play (default 1)", int.MinValue, int.MaxValue)
        .Text("--only", "TEXT", "only the runs whose name holds TEXT (arena-01, monster, runner)")
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "the levels folder (default: levels/ found above the tool or the current folder)");

    /// <summary>
    /// N is a count, not a seed: 5 plays seeds 0 to 4, and the minimum of 1 keeps the shipped level
    /// in every run. The largest seed, 9,999, fits the range of sim's --seed, which replaying a
    /// script needs. The words after the help text of --side and --bot are the values they accept;
    /// --arena lists none, so its index syntax has to be read elsewhere.
    /// </summary>
    public static OptionParser Balance() => new OptionParser("balance")
        .Integer("--seeds", "N", "seeds 0 to N-1 of every arena, side and bot (default 5; seed 0 is the level as shipped)", 1, 10_000)
        .Text("--arena", "LIST", "the arenas to play, by index in the list: 3, 1,4 or 2-5 (default: all)")
        .Text("--side", "SIDE", "only this side (default both)", "dolls", "monster")
        .Text("--bot", "BOT", "only this bot (default all)", "idle", "rush", "skilled")
        .Number("--seconds", "S", "seconds of play a round gets to reach a result (default 120)", 1, CommandLines.MaxSeconds)
        .Integer("--jobs", "J", "runs played at once (default 0: one per processor)", 0, 256)
        .Path("--scripts", ValueKind.Folder, "DIR", "write each run's input script here, to replay it with sim --seed")
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "the levels folder (default: levels/ found above the tool or the current folder)")
        .Flag("--json", "print the table and every run as JSON instead of the table");
}
