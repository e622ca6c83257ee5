using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>Wins, losses and best times per level and side; best crowds per course; how far a list was reached.</summary>
public sealed class LevelRecordsTests
{
    [Fact]
    public void A_won_round_updates_the_records_and_the_win_panel_says_new_best_then_the_best()
    {
        var arena = new DollSideArena();
        arena.Run(2f);
        arena.Manager.PlayerWins();
        Assert.True(arena.RunUntil(() => arena.Scene.FindByPath("/UI/WinPanel")!.ActiveInHierarchy, 5f));
        SideRecord first = LevelRecords.Read(arena.Host.Preferences, "arena-01", dollSide: true);
        Assert.Equal(1, first.Wins);
        Assert.Equal(0, first.Losses);
        // The time from START to the result, as the panel's clock shows it.
        Assert.Equal((int)MathF.Round(arena.Manager.PlaySeconds * 1000f), first.BestMs);
        // The round ran for 2 seconds before the win; the upper bound leaves room for extra time
        // on the clock.
        Assert.InRange(first.BestMs, 2000, 2500);
        Assert.Equal("New best!", BestLine(arena));
        // The same level's other side must stay untouched.
        Assert.Equal(0, LevelRecords.Read(arena.Host.Preferences, "arena-01", dollSide: false).Wins);

        // A slower win counts but keeps the best, and the panel shows it.
        arena.Manager.PlayAgain();
        // About 4 seconds against the first round's 2, so this win can't beat the best.
        arena.Run(4f);
        arena.Manager.PlayerWins();
        Assert.True(arena.RunUntil(() => arena.Scene.FindByPath("/UI/WinPanel")!.ActiveInHierarchy, 5f));
        SideRecord second = LevelRecords.Read(arena.Host.Preferences, "arena-01", dollSide: true);
        Assert.Equal(2, second.Wins);
        Assert.Equal(first.BestMs, second.BestMs);
        Assert.False(arena.Manager.IsNewBest);
        Assert.Equal($"Best {ResultPanel.FormatTime(first.BestSeconds)}", BestLine(arena));
    }

    private static string BestLine(ArenaPlay arena) => arena.Scene.FindByPath("/UI/WinPanel/Panel/Best")!.GetComponent<Text>()!.Content;

    [Fact]
    public void Only_the_first_result_of_a_round_counts_and_the_records_outlive_the_run()
    {
        using var flow = new FlowFixture(2);
        flow.Host.LoadLevel(1);
        flow.Manager.DollSideIsChosen();
        flow.Manager.StartGame();
        flow.Seconds(1f);
        // The player's doll is thrown, then the other dolls kill the monster: both panels, one loss.
        flow.Manager.PlayerLose();
        flow.Manager.PlayerWins();
        // Reading through a relaunched host shows that the loss was written to the folder. The
        // best time stays 0 because no win was counted.
        flow.Relaunch();
        SideRecord record = LevelRecords.Read(flow.Host.Preferences, "arena-1", dollSide: true);
        Assert.Equal((0, 1, 0), (record.Wins, record.Losses, record.BestMs));

        // A result declared before the start (no round played) is not a round.
        flow.Host.LoadLevel(1);
        flow.Manager.PlayerWins();
        Assert.Equal(0, LevelRecords.Read(flow.Host.Preferences, "arena-1", dollSide: true).Wins);
    }

    /// <summary>
    /// A stored 0 means no best time yet, so the first win is a new best. Seconds become
    /// milliseconds (62.0 gives 62000), an equal time is not a new best, and a win at 0 seconds is
    /// stored as 1 so that it can't be mistaken for no time.
    /// </summary>
    [Theory]
    [InlineData(0, 62.0f, true, 62000)]
    [InlineData(70000, 62.0f, true, 62000)]
    [InlineData(50000, 62.0f, false, 50000)]
    [InlineData(62000, 62.0f, false, 62000)]
    [InlineData(0, 0f, true, 1)]
    public void A_win_keeps_the_faster_time(int storedBestMs, float seconds, bool newBest, int bestAfter)
    {
        PreferencesStore store = PreferencesStore.InMemory();
        if (storedBestMs > 0) store.SetInt(LevelRecords.BestTimeKey("arena-02", true), storedBestMs);
        Assert.Equal(newBest, LevelRecords.NoteWin(store, "arena-02", true, seconds));
        Assert.Equal(bestAfter, store.GetInt(LevelRecords.BestTimeKey("arena-02", true)));
    }

    /// <summary>
    /// Bigger is better here, and an equal crowd is not a new best. With nothing stored, even a
    /// crowd of 0 is a new best, so a missing record has to be told apart from a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, true, 0)]
    [InlineData(5, 3, false, 5)]
    [InlineData(5, 5, false, 5)]
    [InlineData(5, 9, true, 9)]
    public void A_finished_course_keeps_the_bigger_crowd(int? stored, int crowd, bool newBest, int bestAfter)
    {
        PreferencesStore store = PreferencesStore.InMemory();
        if (stored is { } s) store.SetInt(LevelRecords.BestCrowdKey("runner-01"), s);
        Assert.Equal(newBest, LevelRecords.NoteCrowd(store, "runner-01", crowd));
        Assert.Equal(bestAfter, LevelRecords.BestCrowd(store, "runner-01"));
    }

    /// <summary>
    /// The result is the larger of the reached mark and the saved level, with 1 when neither
    /// exists. For example, 5 reached with level 2 saved stays 5, so going back to an early level
    /// locks nothing.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1)]
    [InlineData(null, 4, 4)]
    [InlineData(5, 2, 5)]
    [InlineData(3, 6, 6)]
    public void An_older_save_unlocks_up_to_its_saved_level(int? reached, int? saved, int expected)
    {
        PreferencesStore store = PreferencesStore.InMemory();
        if (reached is { } r) store.SetInt(LevelRecords.ArenaReachedKey, r);
        if (saved is { } l) store.SetInt(PreferenceKeys.LevelNumber, l);
        Assert.Equal(expected, LevelRecords.ArenaReached(store));
    }
}
