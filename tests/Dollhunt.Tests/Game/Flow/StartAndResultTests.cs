/*
 * Checks the edges of a round in DollSideArena levels, where a short input script decides how far
 * the setup has gone before a test takes over. One script skips the side choice, another stops
 * after it, and the default goes through to play. From there each test calls the manager or clicks
 * the button itself, runs some frames and reads the scene objects.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Game.Monster;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>What a player expects around the start and the result: a side before START, the colour picked, hands off after the end.</summary>
public class StartAndResultTests
{
    public static TheoryData<int> Arenas()
    {
        var data = new TheoryData<int>();
        // Index 0 is left out: it is the boot level, not an arena.
        for (int i = 1; i < ProjectLevels.Project.LevelList("arena").Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Start_does_nothing_until_a_side_is_chosen()
    {
        // SetupToGame runs with no side chosen before it, so the panel is up while START must
        // still refuse.
        var a = new DollSideArena(script: "0.2 invoke SetupToGame\n");
        Button start = a.Scene.FindByPath("/StartPlatform/SetupPanel")!.GetComponentInChildren<Button>()!;
        Assert.False(start.Interactable, "START looks pressable with no side chosen");
        Assert.False(a.Manager.HasStarted);
        Assert.True(a.Scene.FindByPath("/StartPlatform")!.ActiveSelf);
        Assert.False(a.Scene.FindByPath("/MonsterPlayer")!.ActiveSelf);

        a.Manager.MonsterSideIsChosen();
        a.Run(0.05f);
        Assert.True(start.Interactable);
        start.Click();
        Assert.True(a.Manager.HasStarted);
        Assert.True(a.Scene.FindByPath("/MonsterPlayer")!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_doll_on_the_field_wears_the_colour_of_the_doll_chosen(int level)
    {
        var a = new DollSideArena(script: "0.1 invoke DollSideIsChosen\n", level: level);
        ShapeRenderer figure = a.Scene.FindByPath("/StartPlatform/SideChoice/DollFigure/Body")!.GetComponent<ShapeRenderer>()!;
        Assert.True(figure.GameObject.ActiveInHierarchy, "the chosen doll stands on its pad");
        // Read before StartGame, while the figure still stands on its pad, then compared with each
        // renderer the player's DollPaint lists.
        Color chosen = figure.Color;
        a.Manager.StartGame();
        a.Run(0.1f);
        DollPaint paint = a.Player.GetComponent<DollPaint>()!;
        foreach (ShapeRenderer clothes in paint.Painted)
            Assert.True(Same(chosen, clothes.Color), $"arena {level}: {clothes.GameObject.Name} is {clothes.Color}, the doll chosen wore {chosen}");
    }

    private static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void After_a_result_the_players_doll_stops_and_stands_though_the_stick_is_still_held(int level)
    {
        var a = new DollSideArena(level: level);
        // With the hunt stopped and the monster moved to z = 40, PlayerWins is what ends the
        // level, not a catch.
        a.FreezeMonster(new Vec3(0f, 0f, 40f));
        a.Input.JoystickVertical = 1f;
        a.Input.AxesHeld = true;
        a.Run(2f);
        a.Manager.PlayerWins();
        a.Run(1.5f);
        Vec3 settled = a.Player.Root.Transform.Position;
        float tilt = 0f;
        // The condition never holds, so all 3 s run and the largest tilt seen is kept; a doll that
        // falls and gets up again still fails.
        a.RunUntil(() =>
        {
            tilt = MathF.Max(tilt, Vec3.Angle(a.Player.Root.Transform.Up, Vec3.Up));
            return false;
        }, 3f);
        Vec3 end = a.Player.Root.Transform.Position;
        // Height is dropped, so only movement along the ground counts.
        float drift = Vec3.Distance(new Vec3(settled.X, 0f, settled.Z), new Vec3(end.X, 0f, end.Z));
        Assert.False(a.Player.WalkForward, "the doll still walks");
        Assert.True(drift < 0.4f, $"the doll moved {drift:0.00} m in the 3 s after the result settled");
        Assert.True(tilt < 30f, $"the doll did not stand: tilted {tilt:0} degrees");
    }
}
