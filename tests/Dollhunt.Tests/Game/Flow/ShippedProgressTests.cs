/*
 * Walks the arena list in one host by calling NextLevel from level 1 to the last, checking index,
 * title and saved number at each stop. The last level behaves differently: it stays active until
 * the panel's StartAgain button is clicked, and only then does the index go back to 1. The playing
 * host and the checks on saved progress meet only in a temporary data folder, so a fresh store or
 * a second host over that folder shows what was really written.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;
using Dollhunt.Game;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>The shipped arena list played through with "Next level": each arena in order, saved, resumed, wrapping.</summary>
public class ShippedProgressTests
{
    /// <summary>
    /// Opens a new store over the given folder on each call, so a second launch knows only what the
    /// first one has written there.
    /// </summary>
    private static GameHost Launch(string dataFolder) =>
        ProjectLevels.Project.CreateHost(new PreferencesStore(dataFolder), ProjectLevels.NewLoader());

    private static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60f);
    }

    private static GameManager Manager(GameHost host) => host.ActiveScene!.FindObjectOfType<GameManager>()!;

    [Fact]
    public void Next_level_walks_the_arenas_in_order_saves_each_and_wraps_to_the_first_after_the_last()
    {
        using var data = new TempFolder();
        GameHost host = Launch(data.Path);
        int count = host.LevelCount;
        // The count includes level 0, so 7 here means six arenas to play.
        Assert.True(count >= 7, $"the arena list has {count - 1} arenas after the boot level");

        host.LoadLevel(0);
        Frames(host, 2);
        Assert.Equal(1, host.ActiveLevelIndex);

        var names = new List<string>();
        var focusable = new List<Button>();
        for (int level = 1; level < count; level++)
        {
            Assert.Equal(level, host.ActiveLevelIndex);
            GameManager manager = Manager(host);
            names.Add(manager.LevelName);
            Assert.Equal(level, manager.LevelNumber);
            // The HUD shows the number and the name while the level plays.
            Text title = host.ActiveScene!.FindByPath("/UI/LevelTitle/Label")!.GetComponent<Text>()!;
            Assert.Equal($"Level {level} · {manager.LevelName}", title.Content);

            manager.NextLevel();
            Frames(host, 1);
            // With a count of 8, levels 1 to 6 move on within the one frame, while level 7 must
            // still be active after it and needs the click below to reach level 1.
            bool last = level == count - 1;
            if (last)
            {
                // The end of the list is marked before it starts again: the level stays until its panel is used.
                Assert.Equal(level, host.ActiveLevelIndex);
                ListClearedPanel cleared = host.ActiveScene!.FindObjectOfType<ListClearedPanel>()!;
                Assert.True(cleared.IsShown);
                Assert.Equal("All arenas cleared", cleared.GetComponentInChildren<Text>()!.Content);
                Assert.Equal(count - 1, LevelRecords.ArenaReached(new PreferencesStore(data.Path)));
                UiRouter.For(host.ActiveScene!).GetFocusable(focusable);
                Assert.Equal(["StartAgain"], focusable.Select(b => b.Operation));
                focusable[0].Click();
                Frames(host, 1);
            }
            int expected = last ? 1 : level + 1;
            Assert.Equal(expected, host.ActiveLevelIndex);
            // Read through a fresh store, so the number must have reached the folder by now.
            Assert.Equal(expected, new PreferencesStore(data.Path).GetInt(PreferenceKeys.LevelNumber));

            // A new launch resumes there through the boot level.
            if (level == 3 || level == count - 1)
            {
                GameHost relaunched = Launch(data.Path);
                relaunched.LoadLevel(0);
                Frames(relaunched, 2);
                Assert.Equal(expected, relaunched.ActiveLevelIndex);
            }
        }
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
