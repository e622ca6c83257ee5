/*
 * Runs the balance command from its arguments to its exit code. Run parses the options, hands them
 * to the runner, and prints the resulting table as Markdown or JSON. ParseArenas expands the arena
 * list beforehand and throws a UsageException on malformed text, so a bad list stops the command
 * before any run starts.
 */
using System.Globalization;
using Dollhunt.Cli.Balance;
using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Cli;

/// <summary><c>balance [--seeds N] [--arena LIST] [--side SIDE] [--bot BOT] [--seconds S] [--jobs J] [--scripts DIR] [--json]</c>: see <see cref="BalanceRunner"/>.</summary>
internal static class BalanceCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ParsedOptions o = CommandLines.Balance().Parse(args);
        if (o.HelpRequested)
        {
            output.Write(Usage.Text);
            return 0;
        }
        string? side = o.Text("--side"), bot = o.Text("--bot");
        var options = new BalanceOptions
        {
            LevelsFolder = Program.LevelsFolder(o.Text("--levels")),
            Seeds = (int)o.Integer("--seeds", 5),
            Arenas = ParseArenas(o.Text("--arena")),
            DollSide = side == null ? null : side == "dolls",
            Bot = bot != null && ArenaBots.TryParse(bot, out BotKind kind) ? kind : null,
            Seconds = o.Number("--seconds", 120),
            Jobs = (int)o.Integer("--jobs", 0),
            ScriptFolder = o.Text("--scripts"),
        };
        // Live is set only when errors is the process's own error stream and that stream is not
        // redirected.
        BalanceTable table = new BalanceRunner(options, errors, live: ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected).Run();
        output.Write(o.Has("--json") ? table.ToJson() + Environment.NewLine : table.Describe());
        // One failed run is enough for exit code 1; losses and runs without a result still give 0.
        return table.Outcomes.Any(r => r.Failure != null) ? 1 : 0;
    }

    /// <summary>"3", "1,4", "2-5" or a mix of them.</summary>
    internal static List<int> ParseArenas(string? text)
    {
        // Keeps the order of first mention and drops repeats: "4,2-5" gives 4, 2, 3, 5. Null text
        // gives an empty list.
        var arenas = new List<int>();
        if (text == null) return arenas;
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-', StringSplitOptions.TrimEntries);
            // Digits only: an empty part, a sign or a number too big for an int is refused here,
            // so the parsing below cannot throw.
            if (ends.Length > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                throw new UsageException($"--arena: expected arena indexes such as 3, 1,4 or 2-5, got '{text}'");
            // A single number is both first and last element, so "3" becomes the range 3 to 3.
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (to < from) throw new UsageException($"--arena: the range '{part}' runs backwards");
            for (int a = from; a <= to; a++) if (!arenas.Contains(a)) arenas.Add(a);
        }
        return arenas;
    }
}
