using Dollhunt.Engine.Core;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>The computer dolls fight in every shipped arena: their rounds lead them to weapons they use on the monster.</summary>
public class ComputerDollFightTests
{
    [Theory]
    [MemberData(nameof(EveryArenaTests.Arenas), MemberType = typeof(EveryArenaTests))]
    public void On_the_doll_side_the_computer_dolls_hit_the_monster_while_the_player_stands_idle(int level)
    {
        var a = new DollSideArena(level: level);
        MonsterHealthCanvas health = a.Scene.FindByPath("/MonsterRobot/Rig/HealthBar")!.GetComponent<MonsterHealthCanvas>()!;
        // A projectile's hit: the idle player fires none, and a punch names no projectile.
        int weaponHits = 0;
        health.HitTaken += projectile => { if (projectile != null) weaponHits++; };

        a.RunUntil(() => weaponHits > 0 || !a.Manager.InPlay, 60f);
        Assert.True(weaponHits > 0, $"level {level}: no computer doll hit the monster; {a.Manager.NumberOfDeadDolls} dolls taken");
        Assert.False(a.Player.Gun!.ActiveSelf);
        Assert.Null(a.Player.SpearInHand);
    }
}
