using Dollhunt.Cli.Balance;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Balance;

/// <summary>
/// The difficulty the first arena promises, played by the balance bots over a few seeds: standing still wins
/// neither side, an idle doll lasts while the computer dolls fight, a standing monster dies but not at once, and a
/// good player wins both sides. The curve over every arena is the balance table's (docs/arenas.md).
/// </summary>
public sealed class ArenaOneBalanceTests
{
    private const int Arena = 1;
    private const double Cap = 90;
    private static readonly int[] Seeds = [0, 1, 2, 3];

    private static BalanceOutcome[] Play(bool dollSide, BotKind bot) => Seeds.AsParallel().AsOrdered()
        .Select(seed => BalanceMatch.Play(new BalanceCase(Arena, dollSide, bot, seed), ProjectLevels.Folder, null, Cap))
        .ToArray();

    private static string Describe(IEnumerable<BalanceOutcome> runs) =>
        string.Join("; ", runs.Select(r => FormattableString.Invariant(
            $"seed {r.Case.Seed}: {r.Result} ({r.Reason}) at {r.Seconds:0.0} s, {r.PlayerHits}+{r.DollHits}+{r.HazardHits} hits, {r.Bites} bites{(r.Failure != null ? ", failed " + r.Failure : "")}")));

    [Fact]
    public void An_idle_doll_is_caught_only_after_30_s_of_the_computer_dolls_fighting()
    {
        BalanceOutcome[] runs = Play(dollSide: true, BotKind.Idle);

        Assert.False(runs.Any(r => r.Result == BalanceResult.Win), "standing still won the doll side: " + Describe(runs));
        Assert.True(runs.All(r => r.Seconds >= 30), "an idle doll lasted less than 30 s: " + Describe(runs));
        Assert.True(runs.All(r => r.DollHits > 0), "the computer dolls never hit the monster: " + Describe(runs));
    }

    [Fact]
    public void The_dolls_kill_a_standing_monster_but_not_within_its_first_10_s()
    {
        BalanceOutcome[] runs = Play(dollSide: false, BotKind.Idle);

        Assert.True(runs.All(r => r.Reason == LevelResult.PlayerMonsterKilled), "a standing monster was not killed: " + Describe(runs));
        Assert.True(runs.All(r => r.Seconds >= 10), "a standing monster died within 10 s: " + Describe(runs));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_good_player_wins_the_first_arena_on_either_side(bool dollSide)
    {
        BalanceOutcome[] runs = Play(dollSide, BotKind.Skilled);

        // Nearly always: one loss in the few seeds is allowed.
        Assert.True(runs.Count(r => r.Result == BalanceResult.Win) >= Seeds.Length - 1, "the skilled bot lost arena 1: " + Describe(runs));
    }
}
