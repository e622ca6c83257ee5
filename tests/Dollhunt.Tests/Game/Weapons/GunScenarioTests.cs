using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>Arena 1 on the doll side: the player steers the doll into a gun pickup and then at the monster.</summary>
public class GunScenarioTests
{
    [Fact]
    public void The_doll_walks_into_a_gun_pickup_and_its_burst_wears_the_monster_down()
    {
        var a = new DollSideArena();
        GameObject pickup = a.Scene.FindByPath("/GunPickups/GunPickupSouthEast")!;
        MonsterHealthCanvas health = a.Scene.FindObjectOfType<MonsterHealthCanvas>()!;
        GunController gun = a.Player.GunController!;
        // Only the player's own bullets count: the computer dolls fire at the monster too, and would kill it before
        // the player's burst is over if hits cost it health.
        health.HealthAmount = 1e6f;
        int ownHits = 0;
        health.HitTaken += projectile =>
        {
            if (projectile != null && gun.Bullets.Contains(projectile)) ownHits++;
        };

        Assert.True(a.RunUntil(() =>
        {
            a.SteerToward(pickup.Transform.Position);
            return !pickup.ActiveSelf;
        }, 15f), $"the doll never reached the pickup; its root is at {a.Player.Root.Transform.Position}");
        Assert.True(a.Player.Gun!.ActiveSelf);
        Assert.True(gun.Shooting);

        a.RunUntil(() =>
        {
            a.SteerToward(a.Monster.Transform.Position);
            return !gun.Shooting;
        }, 6f);

        Assert.True(ownHits >= 2, $"the player's burst hit the monster {ownHits} times ({health.Hits} hits in all)");
        Assert.True(gun.Bullets.Count <= gun.PoolSize);
        Assert.True(gun.ShotsFired > gun.Bullets.Count, "every shot made a new bullet");
    }
}
