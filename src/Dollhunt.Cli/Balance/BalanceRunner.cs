using System.Diagnostics;
using System.Globalization;
using Dollhunt.Engine.Levels;
using Dollhunt.Game;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// Plays every asked arena × side × bot over the seeds, several runs at once (each run its own host and scene, the
/// game keeping no state between them), with a progress bar, and gathers the table.
/// </summary>
public sealed class BalanceRunner
{
    private readonly BalanceOptions _options;
    private readonly TextWriter _progress;
    private readonly bool _live;

    /// <param name="live">Redraw one progress line in place (a terminal); otherwise a line every tenth of the runs.</param>
    public BalanceRunner(BalanceOptions options, TextWriter progress, bool live)
    {
        _options = options;
        _progress = progress;
        _live = live;
    }

    /// <summary>The runs the options ask for, in table order.</summary>
    public static List<BalanceCase> Plan(ProjectSettings project, BalanceOptions options)
    {
        int count = project.LevelLists[LevelLists.Arena].Count;
        IEnumerable<int> arenas = options.Arenas.Count > 0 ? options.Arenas : Enumerable.Range(1, count - 1);
        var cases = new List<BalanceCase>();
        foreach (int arena in arenas)
        {
            if (arena < 1 || arena >= count) throw new Engine.CommandLine.UsageException($"--arena: {arena} is not an arena of the list (1 to {count - 1})");
            foreach (bool dollSide in options.DollSide is bool only ? [only] : new[] { true, false })
            {
                foreach (BotKind bot in options.Bot is BotKind b ? [b] : Enum.GetValues<BotKind>())
                {
                    for (int seed = 0; seed < options.Seeds; seed++) cases.Add(new BalanceCase(arena, dollSide, bot, seed));
                }
            }
        }
        return cases;
    }

    public BalanceTable Run()
    {
        string folder = ProjectSettings.FindLevelsFolder(_options.LevelsFolder);
        ProjectSettings project = ProjectSettings.Load(folder);
        List<BalanceCase> cases = Plan(project, _options);
        ComponentRegistry registry = GameAssembly.CreateRegistry();
        int jobs = _options.Jobs > 0 ? _options.Jobs : System.Math.Max(1, Environment.ProcessorCount);
        var outcomes = new BalanceOutcome[cases.Count];
        var clock = Stopwatch.StartNew();
        int done = 0, shown = -1;
        object gate = new();
        if (_options.ScriptFolder != null) Directory.CreateDirectory(_options.ScriptFolder);
        Draw(0);
        // The longest runs (idle rounds, which often reach the cap) first, so the last minutes are not one slow run.
        IEnumerable<int> order = Enumerable.Range(0, cases.Count).OrderBy(i => cases[i].Bot == BotKind.Idle ? 0 : 1);
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            BalanceOutcome o = BalanceMatch.Play(cases[i], folder, registry, _options.Seconds, keepScript: _options.ScriptFolder != null);
            outcomes[i] = o;
            if (o.Script != null)
            {
                BalanceCase c = o.Case;
                File.WriteAllText(Path.Combine(_options.ScriptFolder!, $"arena-{c.Arena:00}-{c.Side}-{ArenaBots.Name(c.Bot)}-{c.Seed}.txt"), o.Script);
            }
            lock (gate) Draw(++done);
        });
        if (_live) _progress.WriteLine();
        string Name(int arena) => Path.GetFileNameWithoutExtension(project.LevelLists[LevelLists.Arena][arena]);
        return new BalanceTable(outcomes, Name, _options.Seconds);

        void Draw(int n)
        {
            int tenth = cases.Count == 0 ? 10 : n * 10 / cases.Count;
            if (!_live && tenth == shown) return;
            shown = tenth;
            const int width = 30;
            int filled = cases.Count == 0 ? width : n * width / cases.Count;
            string line = string.Create(CultureInfo.InvariantCulture,
                $"balance [{new string('#', filled)}{new string('.', width - filled)}] {n}/{cases.Count} runs, {System.Math.Min(jobs, cases.Count)} at once, {clock.Elapsed.TotalSeconds:0} s");
            if (_live) _progress.Write("\r" + line);
            else _progress.WriteLine(line);
        }
    }
}
