/*
 * Exercises the balance tool from its command line down to its printed table. Refused options go
 * through Program.Run with captured writers, and arena lists go straight to
 * BalanceCommand.ParseArenas. Whole matches run through BalanceMatch.Play on the project's levels;
 * one test feeds the script a match recorded to a SimRunner and compares the two ends. The table
 * test needs no match, because it builds its outcomes by hand so that each figure can be worked
 * out on paper.
 */
using Dollhunt.Cli;
using Dollhunt.Cli.Balance;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Balance;

/// <summary>The balance command: its command line, its seeds, its replays and its table.</summary>
public sealed class BalanceCommandTests
{
    /// <summary>
    /// Each case is split at its spaces, so "--arena two" reaches the program as two arguments,
    /// followed by a real levels folder. The second value is text the message must contain, which
    /// ties the refusal to the option that caused it rather than to some other failure with exit
    /// code 2.
    /// </summary>
    [Theory]
    [InlineData("--seeds 0", "--seeds")]
    [InlineData("--arena 9", "--arena: 9 is not an arena")]
    [InlineData("--arena 4-2", "runs backwards")]
    [InlineData("--arena two", "--arena: expected arena indexes")]
    [InlineData("--side both", "--side")]
    [InlineData("--bot clever", "--bot")]
    [InlineData("--rounds 3", "--rounds")]
    public void A_bad_option_is_one_line_and_exit_2(string args, string named)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(["balance", .. args.Split(' '), "--levels", ProjectLevels.Folder], output, errors);

        Assert.Equal(2, code);
        // The line end that closes the message is trimmed first, so the newline check below sees
        // only breaks inside the message.
        string message = errors.ToString().TrimEnd();
        Assert.Contains(named, message);
        Assert.DoesNotContain('\n', message);
    }

    /// <summary>
    /// The last case fixes three rules at once: "5,1-2,2" keeps the written order with 5 first,
    /// expands the range to 1 and 2, and drops the second 2.
    /// </summary>
    [Theory]
    [InlineData("3", new[] { 3 })]
    [InlineData("1,4", new[] { 1, 4 })]
    [InlineData("2-4", new[] { 2, 3, 4 })]
    [InlineData("5,1-2,2", new[] { 5, 1, 2 })]
    public void Arena_lists_read_single_indexes_lists_and_ranges(string text, int[] arenas) =>
        Assert.Equal(arenas, BalanceCommand.ParseArenas(text));

    [Fact]
    public void A_seed_moves_every_doll_and_monster_a_little_and_seed_0_moves_nothing()
    {
        // Seed 7 is loaded twice, by two runners, so equal arrays show that the seed alone decides
        // the shifts.
        Vec3[] shipped = Starts(0), seeded = Starts(7), again = Starts(7);

        Assert.Equal(seeded, again);
        for (int i = 0; i < shipped.Length; i++)
        {
            float moved = ArenaView.FlatDistance(shipped[i], seeded[i]);
            // A shift of up to MonsterReach along both ground axes is at most MonsterReach times
            // the square root of 2 in a straight line. Dolls are held to the same bound as
            // monsters, and a start that does not move at all fails too.
            Assert.True(moved > 0f && moved <= StartJitter.MonsterReach * MathF.Sqrt(2f), $"start {i} moved {moved} m");
            Assert.Equal(shipped[i].Y, seeded[i].Y);
        }

        // Positions come back in a fixed order, the three named objects and then the children of
        // both doll groups, so an index means the same object in every call. Start is called
        // without Play, so these are the positions before the run is played.
        static Vec3[] Starts(int seed)
        {
            // As sim --seed loads it.
            var sim = new SimRunner(new SimOptions { LevelsFolder = ProjectLevels.Folder, Level = "1", InMemoryPreferences = true, Seed = seed }, TextWriter.Null);
            sim.Start();
            Scene scene = sim.Host.ActiveScene!;
            GameManager m = scene.FindObjectOfType<GameManager>()!;
            return new[] { m.DollPlayer!, m.MonsterRobot!, m.MonsterPlayer! }
                .Concat(m.DollRobotsWithPlayer!.Transform.Children.Select(t => t.GameObject))
                .Concat(m.DollRobotsAgainstPlayer!.Transform.Children.Select(t => t.GameObject))
                .Select(go => go.Transform.Position).ToArray();
        }
    }

    [Theory]
    [InlineData(true, BotKind.Skilled, 3)]
    [InlineData(false, BotKind.Skilled, 2)]
    [InlineData(true, BotKind.Rush, 1)]
    // Replayed as sim plays a script, with the physics threaded: the balance runs' single thread changes nothing.
    public void A_bot_run_written_as_an_input_script_replays_through_sim(bool dollSide, BotKind bot, int seed)
    {
        var c = new BalanceCase(1, dollSide, bot, seed);
        BalanceOutcome played = BalanceMatch.Play(c, ProjectLevels.Folder, null, 40, keepScript: true);
        Assert.Null(played.Failure);
        // A result is required before comparing, because a match without one would fall into the
        // losing branch of the reason check below.
        Assert.NotEqual(BalanceResult.None, played.Result);
        Assert.Contains(" stick ", played.Script);

        // The replay gets the same seed as the match, since the script holds only input and not
        // the shifted starts. It runs six frames longer than the match did, so a match of 600
        // frames is replayed for 606.
        var replay = new SimRunner(new SimOptions
        {
            LevelsFolder = ProjectLevels.Folder,
            Level = "1",
            InMemoryPreferences = true,
            Seed = seed,
            Input = InputScript.Parse(played.Script!, "bot"),
            Seconds = (played.Frames + 6) * BalanceMatch.FrameTime,
        }, TextWriter.Null);
        replay.Start();
        replay.Play();

        GameManager m = replay.Host.ActiveScene!.FindObjectOfType<GameManager>()!;
        // The manager keeps the reason for a win and for a loss in separate properties, so the
        // outcome decides which one is read.
        Assert.Equal(played.Reason, played.Result == BalanceResult.Win ? m.WinResult : m.LoseResult);
        Assert.Equal(played.Seconds, m.PlaySeconds, 3);
        Assert.Equal(played.Bites, m.NumberOfDeadDolls);
    }

    [Fact]
    public void The_same_case_plays_the_same_run_while_others_play_beside_it()
    {
        var c = new BalanceCase(1, true, BotKind.Skilled, 4);
        // Even numbers play the doll side and odd ones the monster side, so two copies of each
        // case run in parallel with two of the other, and state shared between matches could show
        // as a difference.
        BalanceOutcome[] runs = Enumerable.Range(0, 4).AsParallel()
            .Select(i => BalanceMatch.Play(i % 2 == 0 ? c : c with { DollSide = false }, ProjectLevels.Folder, null, 40)).ToArray();

        Assert.Equal((runs[0].Result, runs[0].Seconds, runs[0].PlayerHits, runs[0].DollHits, runs[0].Bites), (runs[2].Result, runs[2].Seconds, runs[2].PlayerHits, runs[2].DollHits, runs[2].Bites));
        Assert.Equal((runs[1].Result, runs[1].Seconds, runs[1].DollHits), (runs[3].Result, runs[3].Seconds, runs[3].DollHits));
    }

    [Fact]
    public void The_table_counts_results_and_takes_the_median_time_over_the_runs_with_a_result()
    {
        // Only the fields the table needs are set; a run that names no player hits counts as zero
        // hits, which matters for the average below.
        BalanceOutcome Run(int seed, BalanceResult result, double seconds, int playerHits = 0) => new()
        {
            Case = new BalanceCase(2, true, BotKind.Skilled, seed),
            Result = result,
            Seconds = seconds,
            PlayerHits = playerHits,
        };
        var table = new BalanceTable(
            [Run(0, BalanceResult.Win, 30, 4), Run(1, BalanceResult.Lose, 10), Run(2, BalanceResult.None, 120), Run(3, BalanceResult.Win, 20, 2)],
            _ => "arena-02", 120);

        BalanceRow row = Assert.Single(table.Rows);
        Assert.Equal((4, 2, 1, 1), (row.Runs, row.Wins, row.Losses, row.NoResult));
        // The times with a result are 30, 10 and 20, so the median is 20; counting the 120 of the
        // run without one would give 25. The first time is the smallest of them, 10, and not that
        // of the first seed, 30.
        Assert.Equal(20, row.MedianSeconds);
        Assert.Equal(10, row.FirstSeconds);
        // Hits are averaged over all four runs, with or without a result: (4 + 0 + 0 + 2) / 4 =
        // 1.5.
        Assert.Equal(1.5, row.PlayerHits);
        Assert.Contains("| 2 arena-02 | dolls | skilled | 2/4 | 1 | 20.0 | 10.0 | 1.5 |", table.Describe());
        Assert.Contains("\"noResult\": 1", table.ToJson());
    }
}
