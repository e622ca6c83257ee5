/*
 * Plays arena rounds from both sides and checks what the player sees around a result: panel texts,
 * the HUD, the stick, the side choice and the restart. A test builds a DollSideArena or
 * MonsterSideArena, declares a result on its manager, and runs until the panel is active in the
 * hierarchy, because panels appear only after a delay. Changes made directly to the game state are
 * followed by a short Run, so that the HUD can pick them up.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>Arena 1's panels say what happened, the level and the time; "Play again" keeps the side; the HUD steps aside.</summary>
public sealed class ResultPanelTests
{
    private static string TextAt(ArenaPlay arena, string path) => arena.Scene.FindByPath(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Each row gives the player's side, the manager method to invoke by name, the panel expected
    /// and its reason line. The side matters as much as the method: MonsterFell is a win for the
    /// doll side and a loss for the monster side, and PlayerLose reads differently on each.
    /// </summary>
    public static TheoryData<bool, string, string, string> Results => new()
    {
        { true, nameof(GameManager.PlayerWins), "/UI/WinPanel", "The monster was killed" },
        { true, nameof(GameManager.PlayerLose), "/UI/LosePanel", "You were caught" },
        { true, nameof(GameManager.MonsterFell), "/UI/WinPanel", "The monster fell" },
        { false, nameof(GameManager.MonsterWins), "/UI/WinPanel", "All dolls bitten" },
        { false, nameof(GameManager.PlayerLose), "/UI/LosePanel", "Your monster was killed" },
        { false, nameof(GameManager.MonsterFell), "/UI/LosePanel", "Your monster fell" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_panel_says_what_happened_with_the_level_and_the_time(bool dollSide, string declaration, string panel, string reason)
    {
        ArenaPlay arena = dollSide ? new DollSideArena() : new MonsterSideArena();
        arena.Run(2f);
        OperationInvoker.Invoke(arena.Manager, declaration);
        Assert.True(arena.RunUntil(() => arena.Scene.FindByPath(panel)!.ActiveInHierarchy, 5f));

        Assert.Equal(reason, TextAt(arena, panel + "/Panel/Reason"));
        // The panel appears some time after the result, yet it must still read 0:02: the time
        // shown is that of the round and leaves out the wait for the panel.
        Assert.Equal($"{arena.Manager.LevelTitle}   ·   Time 0:02", TextAt(arena, panel + "/Panel/Detail"));
        Assert.StartsWith("Level 1", arena.Manager.LevelTitle);
        // The HUD and the move hint are gone under the panel.
        Assert.False(arena.Scene.FindByPath("/JoystickCanvas/Hint")!.ActiveInHierarchy);
        Assert.False(arena.Scene.FindByPath("/JoystickCanvas/Goal")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stick_held_as_the_round_ends_lets_go_under_the_panel(bool dollSide)
    {
        ArenaPlay arena = dollSide ? new DollSideArena() : new MonsterSideArena();
        arena.Run(0.5f);
        FloatingJoystick stick = arena.Scene.FindObjectOfType<FloatingJoystick>()!;
        // Press at one point, then drag 60 units along both axes, with short runs between so that
        // the stick sees the press before the move. The button is never released in this test.
        arena.Input.SetPointer(200, 400);
        arena.Input.PressButton(0);
        arena.Run(0.1f);
        arena.Input.SetPointer(260, 460);
        arena.Run(0.1f);
        Assert.True(stick.IsVisible);

        OperationInvoker.Invoke(arena.Manager, nameof(GameManager.PlayerLose));
        Assert.True(arena.RunUntil(() => arena.Scene.FindByPath("/UI/LosePanel")!.ActiveInHierarchy, 3f));
        arena.Run(0.1f);

        // Still held, yet the stick is gone and steers nothing.
        Assert.True(arena.Input.GetMouseButton(0));
        Assert.False(stick.IsVisible);
        Assert.Equal(0f, arena.Input.JoystickHorizontal);
        Assert.Equal(0f, arena.Input.JoystickVertical);
    }

    /// <summary>
    /// Fractions are cut, not rounded (7.9 gives 0:07), and 155 is 2 × 60 + 35. Minutes run on past
    /// an hour, so 3660 gives 61:00, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(7.9f, "0:07")]
    [InlineData(155f, "2:35")]
    [InlineData(3660f, "61:00")]
    [InlineData(-1f, "0:00")]
    public void Time_reads_as_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, ResultPanel.FormatTime(seconds));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_again_restarts_the_level_on_the_same_side(bool dollSide)
    {
        ArenaPlay arena = dollSide ? new DollSideArena() : new MonsterSideArena();
        arena.Manager.PlayerLose();
        Assert.True(arena.RunUntil(() => arena.Scene.FindByPath("/UI/LosePanel")!.ActiveInHierarchy, 3f));
        Scene before = arena.Scene;

        // Clicks the panel's own button, so its wiring to the restart is tested too.
        arena.Scene.FindByPath("/UI/LosePanel/Panel/AgainButton")!.GetComponent<Button>()!.Click();
        arena.Run(0.2f);

        Assert.NotSame(before, arena.Scene);
        GameManager gm = arena.Manager;
        // Unlike a plain reload, this one skips the side choice: the round is already started, the
        // platform is hidden and the same side's player is active.
        Assert.True(gm.HasStarted);
        Assert.True(gm.InPlay);
        Assert.Equal(dollSide, gm.DollSide);
        Assert.False(gm.StartPlatform!.ActiveSelf);
        Assert.True((dollSide ? gm.DollPlayer : gm.MonsterPlayer)!.ActiveSelf);
        // The key must be gone once the new round runs, so that a side kept for one restart can't
        // decide a later one.
        Assert.False(arena.Host.Preferences.HasKey(PreferenceKeys.PlayAgainSide));

        // Space still reloads to the side choice.
        arena.Input.PressKey("space");
        arena.Run(0.2f);
        Assert.False(arena.Manager.HasStarted);
        Assert.True(arena.Manager.StartPlatform!.ActiveSelf);
    }

    [Fact]
    public void The_goal_counts_bites_on_the_monster_side_and_dolls_left_on_the_doll_side()
    {
        var monster = new MonsterSideArena();
        Assert.Equal("Bites 0 / 3", TextAt(monster, "/JoystickCanvas/Goal"));
        Assert.Equal("Bite all 3 dolls!", TextAt(monster, "/JoystickCanvas/Banner"));
        // Sets the count directly instead of playing a bite; the goal line follows it on the next
        // run.
        monster.Manager.NumberOfDeadDolls = 1;
        monster.Run(0.05f);
        Assert.Equal("Bites 1 / 3", TextAt(monster, "/JoystickCanvas/Goal"));
        Assert.True(monster.Scene.FindByPath("/JoystickCanvas/DollMarker")!.ActiveSelf);
        monster.Run(4f);
        Assert.False(monster.Scene.FindByPath("/JoystickCanvas/Banner")!.ActiveSelf);

        var doll = new DollSideArena();
        // The player's own doll is not part of the 3, hence the separate "+ you".
        Assert.Equal("Dolls left: 3 + you", TextAt(doll, "/JoystickCanvas/Goal"));
        Assert.False(doll.Scene.FindByPath("/JoystickCanvas/DollMarker")!.ActiveSelf);
    }

    [Fact]
    public void The_ground_pointer_and_the_marker_show_the_nearest_doll_not_yet_bitten()
    {
        var arena = new MonsterSideArena();
        GoalHud hud = arena.Scene.FindObjectOfType<GoalHud>()!;
        GameObject nearest = hud.NearestDollToBite()!;
        // Works out the smallest distance independently of the HUD. Distances are compared rather
        // than objects, so two dolls equally near would both be accepted.
        float best = float.MaxValue;
        foreach (GameObject d in arena.Monster.DollTargets) best = MathF.Min(best, (d.Transform.Position - arena.Monster.Transform.Position).Magnitude);
        Assert.Equal(best, (nearest.Transform.Position - arena.Monster.Transform.Position).Magnitude, 3);

        int index = arena.Monster.DollTargets.IndexOf(nearest);
        // Bitten flags are numbered one above the position in DollTargets, so the doll at index 0
        // has flag 1. No frame runs before the next check: NearestDollToBite has to see the new
        // flag when called.
        Assert.True(OperationInvokerSetBitten(arena, index + 1));
        Assert.NotSame(nearest, hud.NearestDollToBite());
    }

    /// <summary>
    /// Returns false if the field is missing, is not a bool array or is too short for n, so a
    /// change in the relay fails the caller's assertion instead of throwing here. The array is the
    /// relay's own, so the write takes effect there, and IsBitten confirms it.
    /// </summary>
    private static bool OperationInvokerSetBitten(MonsterSideArena arena, int n)
    {
        // The relay's bitten flags are private; a bite is what sets them, so mark the doll the way a bite would.
        System.Reflection.FieldInfo? f = arena.Relay.GetType().GetField("_bitten", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (f?.GetValue(arena.Relay) is not bool[] bitten || n >= bitten.Length) return false;
        bitten[n] = true;
        return arena.Relay.IsBitten(n);
    }

    [Fact]
    public void The_chosen_side_control_looks_chosen_and_its_figure_stands_on_the_platform()
    {
        // An empty script gives no input, which leaves the arena waiting at the side choice with
        // neither side selected.
        var arena = new DollSideArena("");
        Button dolls = arena.Scene.FindByPath("/StartPlatform/SideChoice/DollsButton")!.GetComponent<Button>()!;
        Button monster = arena.Scene.FindByPath("/StartPlatform/SideChoice/MonsterButton")!.GetComponent<Button>()!;
        GameObject dollFigure = arena.Scene.FindByPath("/StartPlatform/SideChoice/DollFigure")!;
        GameObject monsterFigure = arena.Scene.FindByPath("/StartPlatform/SideChoice/MonsterFigure")!;
        Assert.False(dolls.Selected || monster.Selected || dollFigure.ActiveSelf || monsterFigure.ActiveSelf);

        dolls.Click();
        arena.Run(0.05f);
        Assert.True(dolls.Selected && dollFigure.ActiveSelf);
        Assert.False(monster.Selected || monsterFigure.ActiveSelf);

        // The second click must also clear the first choice, both the button's look and the
        // figure.
        monster.Click();
        arena.Run(0.05f);
        Assert.True(monster.Selected && monsterFigure.ActiveSelf);
        Assert.False(dolls.Selected || dollFigure.ActiveSelf);
    }

    [Fact]
    public void The_side_choice_and_start_work_from_the_keyboard_alone()
    {
        // Return presses the first control (Dolls); down moves the focus to START; return starts.
        var arena = new DollSideArena("0.1 key return\n0.2 key down\n0.3 key return\n");
        // The script has already been played when the constructor returns, so the round can be
        // checked at once.
        Assert.True(arena.Manager.HasStarted);
        Assert.True(arena.Manager.DollSide);
        Assert.True(arena.Manager.DollPlayer!.ActiveSelf);

        // The lose panel's control is reached the same way: the first key shows the focus, return presses it.
        arena.Manager.PlayerLose();
        Assert.True(arena.RunUntil(() => arena.Scene.FindByPath("/UI/LosePanel")!.ActiveInHierarchy, 3f));
        UiRouter router = UiRouter.For(arena.Scene);
        arena.Input.PressKey("down");
        arena.Run(0.05f);
        Assert.Equal("AgainButton", router.Focused!.GameObject.Name);
        arena.Input.PressKey("return");
        arena.Run(0.2f);
        Assert.True(arena.Manager.HasStarted);
        Assert.True(arena.Manager.DollSide);
    }

    [Fact]
    public void A_thrown_doll_slows_the_game_briefly_and_a_reload_never_keeps_it_slow()
    {
        // The time scale belongs to the host, which outlives a scene, so a reload in the middle of
        // a slowdown has to restore it or the next round would run slow.
        var arena = new MonsterSideArena();
        Assert.Equal(1f, arena.Host.Time.TimeScale);
        // One more dead doll drops the scale to 0.35 within 0.1 seconds, and it is back at 1 after
        // a further second.
        arena.Manager.NumberOfDeadDolls++;
        arena.Run(0.1f);
        Assert.Equal(0.35f, arena.Host.Time.TimeScale, 3);
        arena.Run(1f);
        Assert.Equal(1f, arena.Host.Time.TimeScale);

        // Starts a second slowdown and resets while it is still running; only 0.1 seconds follow,
        // to show that the reset restores the speed early.
        arena.Manager.NumberOfDeadDolls++;
        arena.Run(0.1f);
        Assert.True(arena.Host.Time.TimeScale < 1f);
        arena.Manager.ResetTheGame();
        arena.Run(0.1f);
        Assert.Equal(1f, arena.Host.Time.TimeScale);
    }
}
