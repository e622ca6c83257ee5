using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Engine.Physics;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>The monster's health bar: hits, death, and bullets against the monster, walls and the bounds in arena 1.</summary>
public class MonsterHealthTests
{
    [Theory]
    [InlineData(100f, 5)]
    [InlineData(50f, 3)]
    [InlineData(20f, 1)]
    public void Each_hit_takes_twenty_over_health_amount_and_the_hit_that_empties_the_bar_hides_it_for_good(float healthAmount, int hitsToKill)
    {
        var f = new PhysicsFixture();
        GameObject bar = f.Scene.CreateObject("HealthBar");
        Image fill = f.Scene.CreateObject("Fill", bar.transform).AddComponent<Image>();
        MonsterHealthCanvas health = bar.AddComponent<MonsterHealthCanvas>();
        health.monsterHealthBar = fill;
        health.mainImageCon = bar;
        health.healthAmount = healthAmount;
        f.Live();

        for (int hit = 1; hit < hitsToKill; hit++)
        {
            health.DecreaseHealth();
            Assert.Equal(1f - hit * 20f / healthAmount, fill.fillAmount, 5);
            Assert.False(health.MonsterIsDead);
            Assert.True(bar.activeSelf);
        }
        health.DecreaseHealth();
        Assert.True(health.MonsterIsDead);
        Assert.False(bar.activeSelf);

        float left = fill.fillAmount;
        health.DecreaseHealth();
        health.DecreaseHealthWithPunch();
        Assert.Equal(left, fill.fillAmount);
    }

    [Fact]
    public void The_bar_turns_with_its_camera()
    {
        var f = new PhysicsFixture();
        GameObject cam = f.Scene.CreateObject("Camera");
        cam.transform.rotation = Quat.Euler(20f, 135f, 0f);
        MonsterHealthCanvas health = f.Scene.CreateObject("HealthBar").AddComponent<MonsterHealthCanvas>();
        health.cam = cam;
        f.Live();
        f.Ticks(1);

        Assert.True(Quat.Angle(cam.transform.rotation, health.transform.rotation) < 0.01f);
    }

    private static MonsterHealthCanvas Health(DollSideArena a) => a.Scene.FindObjectOfType<MonsterHealthCanvas>()!;

    private static Template BulletTemplate(DollSideArena a) => a.Player.gunController!.bullet!;

    /// <summary>Launches one bullet from the real template and runs until it is spent (or a second passes).</summary>
    private static GameObject Shoot(DollSideArena a, Vec3 from, Vec3 toward)
    {
        GameObject shot = BulletTemplate(a).Instantiate(a.Scene, from, Quat.LookRotation(toward - from));
        Assert.True(a.RunUntil(() => !shot.activeSelf, 1f), $"the bullet from {from} is still flying at {shot.transform.position}");
        return shot;
    }

    private static Vec3 MonsterChest(DollSideArena a) => a.Scene.FindByPath("/MonsterRobot/Body/Hips")!.transform.position + new Vec3(0f, 0.5f, 0f);

    [Fact]
    public void Five_bullets_into_the_monster_empty_its_bar_and_win_the_level_with_the_effect_after_a_second_and_the_panel_two_later()
    {
        var a = new DollSideArena();
        a.Unarm();
        MonsterHealthCanvas health = Health(a);
        Image bar = health.monsterHealthBar!;
        Image drain = health.drainBar!;
        Assert.Equal(1f, bar.fillAmount);
        double diedAt = -1;
        for (int hit = 1; hit <= 5; hit++)
        {
            Vec3 chest = MonsterChest(a);
            Shoot(a, chest + new Vec3(0f, 0f, -4f), chest);
            if (hit < 5) Assert.Equal(1f - 0.2f * hit, bar.fillAmount, 4);
            // Every hit shows: the body flashes and the lost share lingers on the drain bar.
            Assert.Equal(hit, health.hitFlash!.Flashes);
            Assert.True(drain.fillAmount > bar.fillAmount + 0.1f, $"hit {hit}: drain {drain.fillAmount}, fill {bar.fillAmount}");
            diedAt = a.Host.Time.time;
            if (hit < 5) Assert.True(a.RunUntil(() => drain.fillAmount <= bar.fillAmount, 1.5f), "the lost share never drained");
        }

        Assert.True(health.MonsterIsDead);
        // The emptied bar drains to nothing, then goes.
        Assert.True(health.mainImageCon!.activeSelf);
        Assert.True(a.RunUntil(() => !health.mainImageCon.activeSelf, 1.5f), "the empty bar stayed");
        Assert.Single(a.Log, l => l == "Monster is dead");
        Assert.False(a.Manager.inPlay);
        Assert.Equal(10f, a.Monster.monsterPuppet!.pinDistanceFalloff);

        GameObject effect = a.Scene.FindByPath("/Effects/WinParticleDoll")!;
        GameObject panel = a.Scene.FindByPath("/UI/WinPanel")!;
        Assert.True(a.RunUntil(() => effect.activeSelf, 1.5f));
        Assert.InRange(a.Host.Time.time - diedAt, 0.95, 1.1);
        Assert.False(panel.activeSelf);
        Assert.True(a.RunUntil(() => panel.activeSelf, 2.5f));
        Assert.InRange(a.Host.Time.time - diedAt, 2.95, 3.1);
    }

    [Fact]
    public void A_punch_that_empties_the_bar_kills_the_monster_with_the_soft_fall_off()
    {
        var a = new DollSideArena();
        a.Unarm();
        for (int i = 0; i < 5; i++) Health(a).DecreaseHealthWithPunch();

        Assert.Single(a.Log, l => l == "Monster is dead");
        Assert.Equal(0.08f, a.Monster.monsterPuppet!.pinDistanceFalloff);
    }

    [Theory]
    [InlineData(-26f, 0.6f, 0f, -40f, 0.6f, 0f, true)]    // into the west wall: a burst of sparks
    [InlineData(0f, 16f, 0f, 0f, 40f, 0f, false)]         // up out of the bounds volume: just gone
    public void A_bullet_that_misses_the_monster_costs_no_health(float fx, float fy, float fz, float tx, float ty, float tz, bool bursts)
    {
        var a = new DollSideArena();
        a.Unarm();
        GameObject shot = Shoot(a, new Vec3(fx, fy, fz), new Vec3(tx, ty, tz));

        Assert.Equal(1f, Health(a).monsterHealthBar!.fillAmount);
        GameObject? burst = a.Scene.Objects.FirstOrDefault(o => o.name == "BulletHit");
        Assert.Equal(bursts, burst != null);
        if (burst != null) Assert.True(burst.transform.position.x < -28f, $"burst at {burst.transform.position}");
        Assert.False(shot.activeSelf);
    }
}
