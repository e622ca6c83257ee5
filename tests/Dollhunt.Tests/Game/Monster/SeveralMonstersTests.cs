using Dollhunt.Engine.Core;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// The horde's three monsters: each is hurt, pushed, escaped from and done with its dolls on its own, and the level
/// ends only when all of them are (the flow was written for one monster, and each of these broke with three).
/// </summary>
public class SeveralMonstersTests
{
    /// <summary>The arena of the list with three monsters (levels/arena/horde.yaml).</summary>
    private const int Horde = 7;

    private static readonly string[] HunterPaths = ["/MonsterRobot", "/DollSideStuff/HunterB", "/DollSideStuff/HunterC"];
    private static readonly string[] AllyPaths = ["/MonsterSideStuff/AllyB", "/MonsterSideStuff/AllyC"];

    private static MonsterAI Hunter(ArenaPlay a, string path) => a.Scene.FindByPath(path + "/Rig")!.GetComponent<MonsterAI>()!;

    private static void Kill(MonsterAI monster)
    {
        MonsterHealthCanvas health = monster.GetComponentInChildren<MonsterHealthCanvas>()!;
        for (int i = 0; i < 100 && !health.MonsterIsDead; i++) health.DecreaseHealth();
        Assert.True(health.MonsterIsDead);
    }

    [Fact]
    public void The_doll_side_is_won_when_the_last_hunter_dies_not_the_first()
    {
        var a = new DollSideArena(level: Horde);
        a.Unarm();
        Assert.Equal(HunterPaths.Length, a.Manager.NumberOfMonsters);
        for (int i = 0; i < HunterPaths.Length; i++)
        {
            Kill(Hunter(a, HunterPaths[i]));
            a.Run(0.1f);
            bool last = i == HunterPaths.Length - 1;
            Assert.Equal(last ? LevelResult.MonsterKilled : LevelResult.None, a.Manager.WinResult);
            Assert.Equal(!last, a.Manager.InPlay);
        }
    }

    [Fact]
    public void Projectiles_and_hazards_act_on_the_monster_they_touch()
    {
        var a = new DollSideArena(level: Horde);
        foreach (string struck in HunterPaths)
        {
            Transform hips = a.Scene.FindByPath(struck + "/Body/Hips")!.Transform;
            MonsterHealthCanvas own = Hunter(a, struck).GetComponentInChildren<MonsterHealthCanvas>()!;
            MonsterHealthCanvas other = Hunter(a, HunterPaths.First(p => p != struck)).GetComponentInChildren<MonsterHealthCanvas>()!;
            // A bullet or spear that struck this monster's hips hurts this monster's bar, whatever bar it found first.
            Assert.Same(own, MonsterHealthCanvas.Of(hips, other));
            foreach (string setUpFor in HunterPaths)
            {
                var body = a.Scene.FindByPath(setUpFor + "/Body/Hips")!.GetComponent<Dollhunt.Engine.Physics.RigidBody>();
                Assert.Equal(setUpFor != struck, MonsterHazard.IsOtherMonster(hips, body));
            }
        }
        // Not a monster's part at all: the bar the projectile was given.
        MonsterHealthCanvas given = Hunter(a, HunterPaths[0]).GetComponentInChildren<MonsterHealthCanvas>()!;
        Assert.Same(given, MonsterHealthCanvas.Of(a.Scene.FindByPath("/Ground")!.Transform, given));
    }

    [Fact]
    public void An_escape_from_one_hunter_leaves_the_first_hunters_chase_running()
    {
        var a = new DollSideArena(level: Horde);
        a.Unarm();
        MonsterAI first = Hunter(a, HunterPaths[0]), second = Hunter(a, HunterPaths[1]);
        a.Run(0.5f);
        second.Grabbing = true;
        second.DollEscaped();
        // The first hunt runs on the game manager; stopped, the first hunter would never reach a doll.
        Assert.True(a.RunUntil(() => first.Grabbing, 30f), $"the first hunter stands at {first.Transform.Position}");
    }

    [Fact]
    public void A_hunter_passes_over_a_doll_another_monster_holds()
    {
        var a = new DollSideArena(level: Horde);
        a.Unarm();
        MonsterAI second = Hunter(a, HunterPaths[1]);
        a.Run(0.2f);
        int chased = second.TargetIndex;
        second.DollAIScript[chased].MakeDollStop();
        a.Run(0.1f);
        Assert.NotEqual(chased, second.TargetIndex);
        Assert.False(second.DollAIScript[second.TargetIndex].IsGrabbed);
    }

    [Fact]
    public void A_hunter_with_none_of_its_dolls_left_goes_for_the_player_while_the_others_hunt_on()
    {
        var a = new DollSideArena(level: Horde);
        a.Unarm();
        MonsterAI first = Hunter(a, HunterPaths[0]), second = Hunter(a, HunterPaths[1]);
        foreach (GameObject doll in second.DollTargets) doll.Name = MonsterAI.TakenName;
        second.Grabbing = true;
        second.ThrowTheDoll();
        Assert.True(second.PlayerIsTarget);
        Assert.False(first.PlayerIsTarget);
        Assert.True(a.Manager.NumberOfDeadDolls < a.Manager.NumberOfDolls);
        Assert.True(a.Manager.InPlay);
    }

    [Fact]
    public void On_the_monster_side_the_allies_throws_count_and_their_deaths_end_nothing()
    {
        var a = new MonsterSideArena(level: Horde);
        a.Unarm();
        MonsterAI b = Hunter(a, AllyPaths[0]), c = Hunter(a, AllyPaths[1]);
        Assert.True(b.AlliedWithPlayer && c.AlliedWithPlayer);

        Kill(b);
        a.Run(0.1f);
        Assert.True(a.Manager.InPlay);
        Assert.Equal(LevelResult.None, a.Manager.LoseResult);
        Assert.Equal(LevelResult.None, a.Manager.WinResult);

        // A doll an ally holds is not the player's to bite, nor the one the goal marker shows.
        c.DollAIScript[0].MakeDollStop();
        int number = a.Dolls.ToList().IndexOf(c.DollAIScript[0]) + 1;
        Assert.True(number > 0 && a.Relay.IsTaken(number) && !a.Relay.IsBitten(number));

        // The ally's throws add to the side's count; the one that makes 120 wins for the player.
        a.Manager.NumberOfDeadDolls = a.Manager.NumberOfDolls - 2;
        c.Grabbing = true;
        c.ThrowTheDoll();
        Assert.Equal(LevelResult.None, a.Manager.WinResult);
        Assert.False(c.PlayerIsTarget);
        c.Grabbing = true;
        c.ThrowTheDoll();
        Assert.Equal(LevelResult.AllDollsBitten, a.Manager.WinResult);
    }

    [Theory]
    [InlineData("Enemy1", 1)]
    [InlineData("Enemy3", 3)]
    [InlineData("Enemy120", 120)]
    [InlineData("Enemy", 0)]
    [InlineData("Enemy0", 0)]
    [InlineData("Enemy07", 0)]
    [InlineData("Enemy1x", 0)]
    [InlineData("Enemy-1", 0)]
    [InlineData("Enemy99999999999", 0)]
    [InlineData("enemy1", 0)]
    [InlineData("Monster", 0)]
    public void The_bite_zone_reads_a_dolls_number_from_its_tag(string tag, int number) =>
        Assert.Equal(number, MonsterPlayerAnimator.DollNumber(tag));
}
