/*
 * Checks the health bar at two levels. The small tests build a bar by hand on a PhysicsFixture and
 * call its damage methods directly, while the arena tests play the whole level through
 * DollSideArena and let fired bullets or punches do the damage. Arena tests call Unarm first and
 * then use Health to find the bar and Shoot to fire one bullet at a time, so that the expected
 * fill follows from a known number of hits.
 */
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
    /// <summary>
    /// The fill drops by 20 / healthAmount a hit. At 50 that is 0.4, so the bar reads 0.6, then
    /// 0.2, and the third hit empties it although only 0.2 was left.
    /// </summary>
    [Theory]
    [InlineData(100f, 5)]
    [InlineData(50f, 3)]
    [InlineData(20f, 1)]
    public void Each_hit_takes_twenty_over_health_amount_and_the_hit_that_empties_the_bar_hides_it_for_good(float healthAmount, int hitsToKill)
    {
        var f = new PhysicsFixture();
        GameObject bar = f.Scene.CreateObject("HealthBar");
        Image fill = f.Scene.CreateObject("Fill", bar.Transform).AddComponent<Image>();
        MonsterHealthCanvas health = bar.AddComponent<MonsterHealthCanvas>();
        health.MonsterHealthBar = fill;
        health.HealthBar = bar;
        health.HealthAmount = healthAmount;
        f.Live();

        // Stops one short of the killing hit; with hitsToKill at 1 the loop does not run and the
        // first hit must kill.
        for (int hit = 1; hit < hitsToKill; hit++)
        {
            health.DecreaseHealth();
            Assert.Equal(1f - hit * 20f / healthAmount, fill.FillAmount, 5);
            Assert.False(health.MonsterIsDead);
            Assert.True(bar.ActiveSelf);
        }
        health.DecreaseHealth();
        Assert.True(health.MonsterIsDead);
        Assert.False(bar.ActiveSelf);

        // Neither kind of damage may move the fill once the monster is dead.
        float left = fill.FillAmount;
        health.DecreaseHealth();
        health.DecreaseHealthWithPunch();
        Assert.Equal(left, fill.FillAmount);
    }

    [Fact]
    public void The_bar_turns_with_its_camera()
    {
        var f = new PhysicsFixture();
        GameObject cam = f.Scene.CreateObject("Camera");
        cam.Transform.Rotation = Quat.Euler(20f, 135f, 0f);
        MonsterHealthCanvas health = f.Scene.CreateObject("HealthBar").AddComponent<MonsterHealthCanvas>();
        health.Camera = cam;
        f.Live();
        // One tick is enough: the bar must take up the camera's rotation within it.
        f.Ticks(1);

        Assert.True(Quat.Angle(cam.Transform.Rotation, health.Transform.Rotation) < 0.01f);
    }

    private static MonsterHealthCanvas Health(DollSideArena a) => a.Scene.FindObjectOfType<MonsterHealthCanvas>()!;

    private static Template BulletTemplate(DollSideArena a) => a.Player.GunController!.Bullet!;

    /// <summary>Launches one bullet from the real template and runs until it is spent (or a second passes).</summary>
    private static GameObject Shoot(DollSideArena a, Vec3 from, Vec3 toward)
    {
        // The bullet gets its direction only from this rotation, so the two points must differ. A
        // spent bullet is recognised by being inactive, and callers can still inspect the returned
        // object.
        GameObject shot = BulletTemplate(a).Instantiate(a.Scene, from, Quat.LookRotation(toward - from));
        Assert.True(a.RunUntil(() => !shot.ActiveSelf, 1f), $"the bullet from {from} is still flying at {shot.Transform.Position}");
        return shot;
    }

    private static Vec3 MonsterChest(DollSideArena a) => a.Scene.FindByPath("/MonsterRobot/Body/Hips")!.Transform.Position + new Vec3(0f, 0.5f, 0f);

    [Fact]
    public void Five_bullets_into_the_monster_empty_its_bar_and_win_the_level_with_the_effect_after_a_second_and_the_panel_two_later()
    {
        var a = new DollSideArena();
        a.Unarm();
        MonsterHealthCanvas health = Health(a);
        // The template's five-hit bar: the level tunes its own, the death and its presentation are the same.
        health.HealthAmount = 100f;
        Image bar = health.MonsterHealthBar!;
        Image drain = health.DrainBar!;
        Assert.Equal(1f, bar.FillAmount);
        double diedAt = -1;
        for (int hit = 1; hit <= 5; hit++)
        {
            // Read again for each shot, because the monster may have moved while the drain bar ran
            // down.
            Vec3 chest = MonsterChest(a);
            Shoot(a, chest + new Vec3(0f, 0f, -4f), chest);
            if (hit < 5) Assert.Equal(1f - 0.2f * hit, bar.FillAmount, 4);
            // Every hit shows: the body flashes and the lost share lingers on the drain bar.
            Assert.Equal(hit, health.HitFlash!.Flashes);
            Assert.True(drain.FillAmount > bar.FillAmount + 0.1f, $"hit {hit}: drain {drain.FillAmount}, fill {bar.FillAmount}");
            // Overwritten at each hit, so it ends as the time of the fifth. It is taken before any
            // waiting, since the later delays are measured from it.
            diedAt = a.Host.Time.Time;
            // The drain bar must catch up before the next shot, or the lag seen after that hit
            // could be left over from this one.
            if (hit < 5) Assert.True(a.RunUntil(() => drain.FillAmount <= bar.FillAmount, 1.5f), "the lost share never drained");
        }

        Assert.True(health.MonsterIsDead);
        // The emptied bar drains to nothing, then goes.
        Assert.True(health.HealthBar!.ActiveSelf);
        // This wait uses up part of the second before the effect. If the drain outlasted the 1.1 s
        // limit below, the effect's time would be read too late and that check would fail.
        Assert.True(a.RunUntil(() => !health.HealthBar.ActiveSelf, 1.5f), "the empty bar stayed");
        Assert.Single(a.Log, l => l == "Monster is dead");
        Assert.False(a.Manager.InPlay);
        // Death by bullet leaves a fall-off of 10; the punch test below expects 0.08.
        Assert.Equal(10f, a.Monster.MonsterPuppet!.PinDistanceFalloff);

        GameObject effect = a.Scene.FindByPath("/Effects/WinParticleDoll")!;
        GameObject panel = a.Scene.FindByPath("/UI/WinPanel")!;
        Assert.True(a.RunUntil(() => effect.ActiveSelf, 1.5f));
        Assert.InRange(a.Host.Time.Time - diedAt, 0.95, 1.1);
        Assert.False(panel.ActiveSelf);
        Assert.True(a.RunUntil(() => panel.ActiveSelf, 2.5f));
        Assert.InRange(a.Host.Time.Time - diedAt, 2.95, 3.1);
    }

    [Fact]
    public void A_punch_that_empties_the_bar_kills_the_monster_with_the_soft_fall_off()
    {
        var a = new DollSideArena();
        a.Unarm();
        Health(a).HealthAmount = 100f;
        // Each punch costs the same 20 of 100 as a bullet, so the fifth empties the bar.
        for (int i = 0; i < 5; i++) Health(a).DecreaseHealthWithPunch();

        Assert.Single(a.Log, l => l == "Monster is dead");
        Assert.Equal(0.08f, a.Monster.MonsterPuppet!.PinDistanceFalloff);
    }

    [Theory]
    [InlineData(-26f, 0.6f, 0f, -40f, 0.6f, 0f, true)]    // into the west wall: a burst of sparks
    [InlineData(0f, 16f, 0f, 0f, 40f, 0f, false)]         // up out of the bounds volume: just gone
    public void A_bullet_that_misses_the_monster_costs_no_health(float fx, float fy, float fz, float tx, float ty, float tz, bool bursts)
    {
        var a = new DollSideArena();
        a.Unarm();
        GameObject shot = Shoot(a, new Vec3(fx, fy, fz), new Vec3(tx, ty, tz));

        Assert.Equal(1f, Health(a).MonsterHealthBar!.FillAmount);
        // The burst is a separate scene object found by name, and its absence is what shows that
        // leaving the bounds makes no sparks.
        GameObject? burst = a.Scene.Objects.FirstOrDefault(o => o.Name == "BulletHit");
        Assert.Equal(bursts, burst != null);
        if (burst != null) Assert.True(burst.Transform.Position.X < -28f, $"burst at {burst.Transform.Position}");
        Assert.False(shot.ActiveSelf);
    }
}
