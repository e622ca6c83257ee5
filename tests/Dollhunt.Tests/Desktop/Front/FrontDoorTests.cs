/*
 * Walks through the menus with key presses and checks the page, the focus, the messages and the
 * level that results. A HeadlessFront stands in for the window: Press hands keys to the FrontDoor
 * one at a time, the door calls back to start, resume or quit, and Frames steps the game host.
 * Progress and settings are kept in a temporary data folder, so a second HeadlessFront over the
 * same folder acts as the next run. Key sequences depend on the order of the menu entries, so
 * moving an entry means changing them.
 */
using Dollhunt.Desktop.Front;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Runner;
using Dollhunt.Tests.Support;
using Raylib_cs;

namespace Dollhunt.Tests.Desktop.Front;

/// <summary>The menus driven by keys over the shipped levels: the paths a player takes from the title screen.</summary>
public sealed class FrontDoorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no test sees the progress or
    /// settings of another.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Title_to_the_first_arena_card_and_enter_plays_arena_one()
    {
        var front = new HeadlessFront(_data.Path);
        Assert.Equal("title", front.Door.Page!.Id);
        Assert.Equal(["Continue", "Arenas", "Crowd runner", "Sandbox", "Settings", "Controls", "Quit"], front.Door.Page.Items.Select(i => i.Label));

        // The title opens with Continue focused, so one step down is Arenas.
        front.Press("down", "return");
        Assert.Equal("arenas", front.Door.Page!.Id);
        // The list's boot level gets no card, hence one fewer. It holds index 0, which is why
        // arena 1 is also level index 1.
        Assert.Equal(ProjectLevels.Project.LevelList("arena").Count - 1, front.Door.Page.Items.Count);
        Assert.Equal("1 · Meadow", front.Door.Page.Focused!.Label);

        front.Press("return");
        front.Frames(2);
        Assert.False(front.Door.IsOpen);
        Assert.Equal(1, front.Host.ActiveLevelIndex);
        Assert.Equal("Meadow", front.Host.ActiveScene!.FindObjectOfType<GameManager>()!.LevelName);
    }

    [Fact]
    public void A_locked_arena_says_why_and_opens_once_the_arena_before_is_won()
    {
        var front = new HeadlessFront(_data.Path);
        // Right moves from the first card to arena 2, which is locked while nothing has been won.
        front.Press("down", "return", "right", "return");
        Assert.True(front.Door.IsOpen);
        Assert.Equal("Locked: win arena 1 to open it", front.Door.Message);
        // A refused card must not load anything, so there is still no scene at all.
        Assert.Null(front.Host.ActiveScene);

        // "Next level" after arena 1 reaches arena 2.
        LevelRecords.NoteReached(front.Progress, LevelRecords.ArenaReachedKey, 2);
        // Escape returns to the title with Arenas still focused, so return opens the cards again,
        // and one step right from the first card is arena 2.
        front.Press("escape", "return", "right", "return");
        front.Frames(2);
        Assert.Equal(2, front.Host.ActiveLevelIndex);
    }

    [Fact]
    public void Crowd_runner_and_continue_start_their_lists()
    {
        var front = new HeadlessFront(_data.Path);
        front.Press("down", "down", "return");
        Assert.Equal("courses", front.Door.Page!.Id);
        Assert.Equal("Course 1: Meadow Dash", front.Door.Page.Focused!.Label);
        front.Press("return");
        front.Frames(2);
        Assert.NotNull(front.Host.ActiveScene!.FindObjectOfType<RunnerFlow>());

        // Continue goes through the arena's boot level to the saved arena.
        front.Progress.SetInt(PreferenceKeys.LevelNumber, 3);
        // Leaves the running course for an empty menu scene and shows the title again, with
        // Continue focused.
        front.MainMenu();
        Assert.Equal("Arena 3 · Sunken Court", front.Door.Page!.Items[0].Value!());
        front.Press("return");
        // One frame more than in the other tests, since the boot level comes before arena 3.
        front.Frames(3);
        Assert.Equal(3, front.Host.ActiveLevelIndex);
        Assert.Equal("Sunken Court", front.Host.ActiveScene!.FindObjectOfType<GameManager>()!.LevelName);
    }

    [Fact]
    public void Escape_goes_back_a_page_stays_on_the_title_and_closes_the_pause_menu()
    {
        var front = new HeadlessFront(_data.Path);
        front.Press("escape");
        Assert.Equal("title", front.Door.Page!.Id);

        // Four steps down from Continue is Settings; inside it, the second entry opens the display
        // page.
        front.Press("down", "down", "down", "down", "return", "down", "return");
        Assert.Equal("display", front.Door.Page!.Id);
        front.Press("escape");
        Assert.Equal("settings", front.Door.Page!.Id);
        front.Press("escape");
        Assert.Equal("title", front.Door.Page!.Id);
        // Going back puts the focus on the entry the page was opened from, not on the first one.
        Assert.Equal("Settings", front.Door.Page.Focused!.Label);

        front.Door.OpenPause();
        Assert.Equal(["Resume", "Restart level", "Sound", "Settings", "Controls", "Main menu", "Quit"], front.Door.Page!.Items.Select(i => i.Label));
        // The sound switch keeps its place in the progress store, 1 for muted.
        front.Press("down", "down", "return");
        // The stored flag means muted while the entry shows the sound, so a stored 1 reads "Off".
        Assert.Equal(1, front.Progress.GetInt(PreferenceKeys.IsMutedIndex));
        Assert.Equal("Off", front.Door.Page.Focused!.Value!());
        // On the pause menu escape resumes the game, whereas on the title it does nothing.
        front.Press("escape");
        Assert.False(front.Door.IsOpen);
    }

    [Fact]
    public void A_setting_changed_by_keys_applies_at_once_and_is_still_set_in_the_next_run()
    {
        var front = new HeadlessFront(_data.Path);
        // Settings, then Interface size (the fifth entry), two steps up: 100 % -> 110 %.
        front.Press("down", "down", "down", "down", "return", "down", "down", "down", "down", "right", "right");
        Assert.Equal("Interface size", front.Door.Page!.Focused!.Label);
        Assert.Equal("110 %", front.Door.Page.Focused.Value!());
        // The setting is a percentage and the input takes a factor, so 110 becomes 1.1.
        Assert.Equal(1.1f, front.Host.Input.UiScale, 3);

        // Applied to the level's interface: a canvas scales by it.
        front.Start(LevelLibrary.Arena, 1);
        front.Frames(1);
        Canvas canvas = front.Host.ActiveScene!.FindObjectOfType<Canvas>()!;
        // The screen size is the same on both sides of the comparison, so the setting's 1.1 is the
        // one thing that can make them differ.
        Assert.Equal(Canvas.ComputeScale(1920, 1080, 1920, 1080, 0.5f) * 1.1f, canvas.ScaleFactor(1920, 1080), 3);

        // Nothing was saved by hand, so this shows that a change is written to disk when it is
        // made.
        var next = new HeadlessFront(_data.Path);
        Assert.Equal(110, next.Settings.UiScale);
        Assert.Equal(1.1f, next.Host.Input.UiScale, 3);
        Assert.True(File.Exists(Path.Combine(_data.Path, GameSettings.FileName)), "settings have a file of their own");
        Assert.False(next.Progress.HasKey(GameSettings.UiScaleKey), "settings stay out of the progress");
    }

    [Fact]
    public void Rebinding_refuses_a_key_bound_elsewhere_and_keeps_a_free_one_for_the_next_run()
    {
        var front = new HeadlessFront(_data.Path);
        // Settings, Key bindings, Move back: wait for a key, press A (Move left's).
        front.Press("down", "down", "down", "down", "return", "down", "down", "down", "return", "down", "return");
        // The capture waits for the next key. The action is called MoveDown in code and "Move
        // back" in the menu.
        Assert.Equal(BindAction.MoveDown, front.Door.Capturing);
        // Press sends named menu keys, so a plain keyboard key is handed to the door directly,
        // with an empty set of menu keys.
        front.Door.Handle(new MenuInput(new HashSet<string>(), KeyboardKey.A), null);
        // A refusal ends the wait as well; the player has to press return again for another try,
        // as happens next.
        Assert.Null(front.Door.Capturing);
        Assert.Equal("A is already used for Move left", front.Door.BindingMessage);
        Assert.Equal(KeyboardKey.S, front.Settings.Bindings.Get(BindAction.MoveDown));

        front.Press("return");
        front.Door.Handle(new MenuInput(new HashSet<string>(), KeyboardKey.K), null);
        // A binding that succeeds also clears the earlier refusal from the page.
        Assert.Null(front.Door.BindingMessage);
        Assert.Equal(KeyboardKey.K, new HeadlessFront(_data.Path).Settings.Bindings.Get(BindAction.MoveDown));

        // The gamepad's B cancels a wait without binding anything.
        front.Press("return", "escape");
        Assert.Null(front.Door.Capturing);
        // The escape is used up by the cancelled wait, so the page does not go back as it would
        // otherwise.
        Assert.Equal("keys", front.Door.Page!.Id);
    }

    /// <summary>
    /// A null refusal means that the key is accepted. The refused rows cover a key held by another
    /// action, a key the menus need and a key that cannot be bound at all.
    /// </summary>
    [Theory]
    [InlineData("Reload", KeyboardKey.R, null)]
    [InlineData("Reload", KeyboardKey.Space, null)]
    [InlineData("Reload", KeyboardKey.W, "W is already used for Move forward")]
    [InlineData("MoveLeft", KeyboardKey.Escape, "Esc is already used for Pause")]
    [InlineData("Pause", KeyboardKey.Enter, "Enter is kept for the menus")]
    [InlineData("MoveUp", KeyboardKey.Up, "Up is kept for the menus")]
    [InlineData("MoveUp", KeyboardKey.F11, "F11 is kept for the menus")]
    [InlineData("MoveUp", KeyboardKey.Menu, "That key cannot be bound")]
    public void A_binding_is_refused_when_another_action_or_the_menus_use_the_key(string actionName, KeyboardKey key, string? refusal)
    {
        BindAction action = Enum.Parse<BindAction>(actionName);
        var front = new HeadlessFront(_data.Path);
        KeyboardKey before = front.Settings.Bindings.Get(action);
        // TryBind returns null on success and otherwise the text shown to the player.
        Assert.Equal(refusal, front.Settings.Bindings.TryBind(action, key));
        // A refused key must leave the old binding as it was: after W is refused, Reload still has
        // the key it had before.
        Assert.Equal(refusal == null ? key : before, front.Settings.Bindings.Get(action));
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_key()
    {
        var front = new HeadlessFront(_data.Path);
        Assert.Null(front.Settings.Bindings.TryBind(BindAction.Reload, KeyboardKey.R));
        Assert.Null(front.Settings.Bindings.TryBind(BindAction.MoveUp, KeyboardKey.I));
        front.Settings.Bindings.ResetToDefaults();
        // Goes through the full list of actions, so a reset that misses one of them fails here.
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.Default(a), front.Settings.Bindings.Get(a)));
    }

    [Fact]
    public void Arena_cards_show_each_side_s_record()
    {
        var front = new HeadlessFront(_data.Path);
        // 65.4 s is shown as 1:05, in minutes and whole seconds. The monster side has no win, so
        // its line carries no best time.
        LevelRecords.NoteWin(front.Progress, "arena-01", dollSide: true, 65.4f);
        LevelRecords.NoteLoss(front.Progress, "arena-01", dollSide: true);
        LevelRecords.NoteLoss(front.Progress, "arena-01", dollSide: false);
        front.Press("down", "return");
        Assert.Equal(["Dolls: 1 win, 1 loss · best 1:05", "Monster: 0 wins, 1 loss"], front.Door.Page!.Items[0].Lines);
    }
}
