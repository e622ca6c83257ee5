using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;

namespace Dollhunt.Tests.Game.Flow;

public class LevelFlowTests
{
    /// <summary>
    /// With an empty folder, loading index 0 must end on index 1 within two frames. The manager
    /// then reports InPlay although no side was chosen, and MonsterRobot, built active, has been
    /// switched off.
    /// </summary>
    [Fact]
    public void First_launch_stores_level_one_and_marks_the_first_run()
    {
        using var f = new FlowFixture(playable: 3);
        f.Host.LoadLevel(0);
        f.Frames(2);

        Assert.Equal(1, f.Host.ActiveLevelIndex);
        var saved = new PreferencesStore(f.DataFolder);
        Assert.Equal(1, saved.GetInt(PreferenceKeys.LevelNumber));
        Assert.Equal(0, saved.GetInt(PreferenceKeys.NoAds));
        // Checks that the key is present, whatever its value.
        Assert.True(saved.HasKey(PreferenceKeys.IsMutedIndex));
        Assert.Equal(1, f.Manager.CurrentLevel);
        Assert.True(f.Manager.InPlay);
        Assert.False(f.Object("/MonsterRobot").ActiveSelf);
    }

    // Levels 0..5: boot and five playable levels.
    [Theory]
    [InlineData(3, 4, 4)]
    [InlineData(1, 2, 2)]
    [InlineData(5, 1, 1)]
    public void Next_level_saves_and_loads_the_following_index_wrapping_past_the_boot_level(int from, int stored, int loaded)
    {
        // From 3 the next index is 4. From 5 it would be 6, past the end of the list, and index 0
        // is the boot level, so it wraps to 1.
        using var f = new FlowFixture(playable: 5);
        f.Host.LoadLevel(from);
        f.Frames(1);
        f.Manager.NextLevel();
        f.Frames(1);

        Assert.Equal(loaded, f.Host.ActiveLevelIndex);
        Assert.Equal(stored, new PreferencesStore(f.DataFolder).GetInt(PreferenceKeys.LevelNumber));

        // Going through the boot level after a relaunch proves that the saved index is used, since
        // a fresh save would lead to level one.
        f.Relaunch();
        f.Host.LoadLevel(0);
        f.Frames(2);
        Assert.Equal(loaded, f.Host.ActiveLevelIndex);
    }

    /// <summary>
    /// Valid playable indices here are 1 to 3. The rows try the boot level itself, a negative index
    /// and one past the end; each loads level one and also overwrites the bad stored value with 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(17)]
    public void A_stored_level_outside_the_list_loads_level_one(int stored)
    {
        using var f = new FlowFixture(playable: 3);
        var store = new PreferencesStore(f.DataFolder);
        store.SetInt(PreferenceKeys.LevelNumber, stored);
        store.Save();
        // Opens a new store after the value was written, so the host under test starts from it.
        f.Relaunch();
        f.Host.LoadLevel(0);
        f.Frames(2);
        Assert.Equal(1, f.Host.ActiveLevelIndex);
        Assert.Equal(1, new PreferencesStore(f.DataFolder).GetInt(PreferenceKeys.LevelNumber));
    }

    /// <summary>
    /// With index 0 as the whole list there is nowhere to go, so the boot level stays active and
    /// logs the reason instead of failing.
    /// </summary>
    [Fact]
    public void A_boot_level_alone_in_its_list_stays_and_says_why()
    {
        using var f = new FlowFixture(playable: 0);
        f.Host.LoadLevel(0);
        f.Frames(2);
        Assert.Equal(0, f.Host.ActiveLevelIndex);
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("has no level after index 0 to load", StringComparison.Ordinal));
    }

    /// <summary>
    /// Declaration order matters: the test compares stages with &gt;=, so Ended also passes through
    /// StartGame.
    /// </summary>
    public enum Stage { Choosing, Playing, Ended }

    [Theory]
    [InlineData(Stage.Choosing)]
    [InlineData(Stage.Playing)]
    [InlineData(Stage.Ended)]
    public void Space_reloads_the_current_level_at_any_stage_without_touching_the_store(Stage stage)
    {
        using var f = new FlowFixture(playable: 3);
        f.Host.LoadLevel(2);
        f.Frames(1);
        if (stage >= Stage.Playing) f.Manager.StartGame();
        if (stage == Stage.Ended) f.Manager.PlayerLose();
        var before = f.Scene;
        string file = Path.Combine(f.DataFolder, PreferencesStore.FileName);
        // Taken after the stage is set up, so a write made by starting or losing doesn't count
        // against the reload. Null stands for no file, which lets the later comparison also catch
        // a file that the reload creates.
        DateTime? stamp = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : null;

        f.Host.Input.PressKey("space");
        f.Frames(2);

        // The index is 2 before and after, so only a different Scene object shows that the level
        // was reloaded. The active StartPlatform then shows that it is back at the side choice.
        Assert.NotSame(before, f.Scene);
        Assert.Equal(2, f.Host.ActiveLevelIndex);
        Assert.Equal(stamp, File.Exists(file) ? File.GetLastWriteTimeUtc(file) : null);
        Assert.True(f.Object("/StartPlatform").ActiveSelf);
    }

    [Fact]
    public void The_last_side_choice_counts_and_starting_activates_that_side()
    {
        using var f = new FlowFixture(playable: 1);
        f.Host.LoadLevel(1);
        f.Frames(1);
        // Choosing one side must also undo the other's particle, or both would show. The start
        // below goes through the setup panel, and the doll side chosen last decides which objects
        // it activates.
        f.Manager.MonsterSideIsChosen();
        Assert.True(f.Object("/MonsterSideParticle").ActiveSelf);
        f.Manager.DollSideIsChosen();
        Assert.True(f.Object("/DollSideParticle").ActiveSelf);
        Assert.False(f.Object("/MonsterSideParticle").ActiveSelf);

        f.Object("/SetupPanel").GetComponent<AfterSetupPanel>()!.SetupToGame();

        Assert.False(f.Object("/StartPlatform").ActiveSelf);
        Assert.True(f.Object("/JoystickCanvas").ActiveSelf);
        foreach (string on in new[] { "/DollPlayer", "/MonsterRobot", "/DollRobotsWithPlayer", "/DollSideStuff" })
            Assert.True(f.Object(on).ActiveSelf, on);
        foreach (string off in new[] { "/MonsterPlayer", "/DollRobotsAgainstPlayer", "/MonsterSideStuff" })
            Assert.False(f.Object(off).ActiveSelf, off);
    }

    /// <summary>
    /// With no side chosen, StartGame falls back to the monster side. The player is then the
    /// monster, so MonsterRobot has to be off.
    /// </summary>
    [Fact]
    public void Starting_without_a_choice_plays_the_monster_side_without_the_monster_robot()
    {
        using var f = new FlowFixture(playable: 1);
        f.Host.LoadLevel(1);
        f.Frames(1);
        f.Manager.StartGame();
        Assert.True(f.Object("/MonsterPlayer").ActiveSelf);
        Assert.True(f.Object("/DollRobotsAgainstPlayer").ActiveSelf);
        Assert.False(f.Object("/MonsterRobot").ActiveSelf);
        Assert.False(f.Object("/DollPlayer").ActiveSelf);
    }

    public enum Result { DollWin, MonsterWin, Loss }

    /// <summary>
    /// Times count from the declaration of the result. The first object is due after 1 second and a
    /// win's panel after 3, while a loss shows its panel straight away at 1 and has no second
    /// object.
    /// </summary>
    [Theory]
    [InlineData(Result.DollWin, "/WinParticleDoll", 1.0f, "/WinPanel", 3.0f)]
    [InlineData(Result.MonsterWin, "/WinParticleMonster", 1.0f, "/WinPanel", 3.0f)]
    [InlineData(Result.Loss, "/LosePanel", 1.0f, null, 0f)]
    public void Presentations_show_their_objects_on_time(Result result, string first, float firstAt, string? second, float secondAt)
    {
        using var f = new FlowFixture(playable: 1);
        f.Host.LoadLevel(1);
        f.Frames(1);
        f.Manager.StartGame();
        switch (result)
        {
            case Result.DollWin: f.Manager.PlayerWins(); break;
            case Result.MonsterWin: f.Manager.MonsterWins(); break;
            case Result.Loss: f.Manager.PlayerLose(); break;
        }
        Assert.False(f.Manager.InPlay);

        // Each due time is bracketed by 0.05 seconds. For a win, the first object is checked at
        // 0.95 and 1.05; then 3.0 - 1.0 - 0.1 = 1.9 more seconds lead to 2.95, and the panel is
        // checked there and at 3.05.
        f.Seconds(firstAt - 0.05f);
        Assert.False(f.Object(first).ActiveSelf);
        f.Seconds(0.1f);
        Assert.True(f.Object(first).ActiveSelf);
        if (second != null)
        {
            f.Seconds(secondAt - firstAt - 0.1f);
            Assert.False(f.Object(second).ActiveSelf);
            f.Seconds(0.1f);
            Assert.True(f.Object(second).ActiveSelf);
        }
        Assert.True(f.Object("/JoystickCanvas").ActiveSelf);
    }

    /// <summary>
    /// The loss panel is due 1 second after the loss, which is 0.5 seconds after the win is
    /// declared. Seeing it proves that the win doesn't cancel the running loss presentation. The
    /// last 3.2 seconds take the win past its own 3-second panel.
    /// </summary>
    [Fact]
    public void A_loss_then_a_win_in_one_level_shows_both_panels()
    {
        using var f = new FlowFixture(playable: 1);
        f.Host.LoadLevel(1);
        f.Frames(1);
        f.Manager.DollSideIsChosen();
        f.Manager.StartGame();
        f.Manager.PlayerLose();
        f.Seconds(0.5f);
        f.Manager.PlayerWins();
        f.Seconds(3.2f);
        Assert.True(f.Object("/LosePanel").ActiveSelf);
        Assert.True(f.Object("/WinPanel").ActiveSelf);
        Assert.True(f.Object("/WinParticleDoll").ActiveSelf);
    }

    [Fact]
    public void Stopping_the_managers_sequences_ends_a_running_presentation()
    {
        using var f = new FlowFixture(playable: 1);
        f.Host.LoadLevel(1);
        f.Frames(1);
        f.Manager.PlayerWins();
        // At 1.5 seconds the particle due at 1 is showing and the panel due at 3 is still waiting.
        // Stopping leaves the shown object active and keeps the panel from appearing, even at 4.5
        // seconds.
        f.Seconds(1.5f);
        f.Manager.StopAllSequences();
        f.Seconds(3f);
        Assert.True(f.Object("/WinParticleDoll").ActiveSelf);
        Assert.False(f.Object("/WinPanel").ActiveSelf);
    }
}
