using Dollhunt.Cli.Balance;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Balance;

/// <summary>
/// A doll-side player who only runs at the monster does not end any arena within its first seconds: the player's
/// own guns lie off the straight line to the monster and the bar outlasts what a charge picks up on its way. Arena
/// 4 was won this way in about 3 s, by the gun at the doll's feet, when its bar was four hits.
/// </summary>
public sealed class ChargingBalanceTests
{
    /// <summary>A round won sooner than this by a charge is no game.</summary>
    private const double Quickest = 10;

    public static TheoryData<int> Arenas()
    {
        var data = new TheoryData<int>();
        int count = ProjectLevels.Project.LevelList("arena").Count;
        for (int i = 1; i < count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_player_who_charges_the_monster_does_not_win_within_10_s(int arena)
    {
        BalanceOutcome run = BalanceMatch.Play(new BalanceCase(arena, DollSide: true, BotKind.Rush, Seed: 0), ProjectLevels.Folder, null, Quickest);

        Assert.Null(run.Failure);
        Assert.True(run.Result != BalanceResult.Win,
            FormattableString.Invariant($"arena {arena}: the rush bot won at {run.Seconds:0.0} s with {run.PlayerHits} hits of its own and {run.DollHits} by the dolls"));
    }
}
