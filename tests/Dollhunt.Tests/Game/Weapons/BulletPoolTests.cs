using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Engine.Physics;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>
/// A gun's bullets come from a pool made with the gun: its first shots create nothing, spent ones fly again, and the
/// pool grows rather than take back a bullet in flight.
/// </summary>
public class BulletPoolTests
{
    private sealed class Range
    {
        public readonly PhysicsFixture Fixture = new();
        public readonly GunController Gun;
        public readonly Transform Muzzle;
        public int Created;

        public Range(int poolSize)
        {
            Scene scene = Fixture.Scene;
            GameObject gunObject = scene.CreateObject("Gun");
            Muzzle = scene.CreateObject("Muzzle", gunObject.Transform).Transform;
            Gun = gunObject.AddComponent<GunController>();
            Gun.PoolSize = poolSize;
            Gun.ShootTime = 0f;   // a bullet on every frame
            Gun.GunOutput = Muzzle.GameObject;
            // Plain shells: nothing moves or spends them, so the test decides what is in flight.
            Gun.Bullet = new Template("shell", (s, parent) =>
            {
                Created++;
                return s.CreateObject("Shell", parent);
            });
            Fixture.Live();
            Fixture.Ticks(1);
            Gun.StartSequence(Gun.ShootAtEnemy());
            Fixture.Seconds(0.5f);
        }

        /// <summary>One frame with the muzzle moved to z = <paramref name="z"/>, so each launch has its own place.</summary>
        public void ShootFrom(float z)
        {
            Muzzle.Position = new Vec3(0f, 1f, z);
            Fixture.Ticks(1);
        }
    }

    [Fact]
    public void The_pool_is_made_with_the_gun_and_a_burst_up_to_its_size_creates_nothing()
    {
        var r = new Range(poolSize: 4);
        // Made switched off: the waiting bullets are not in the level's play.
        Assert.Equal(4, r.Created);
        Assert.Equal(4 - r.Gun.ShotsFired, r.Gun.Bullets.Count(b => b.Transform.Parent != null && !b.ActiveSelf));

        for (int i = 0; r.Gun.ShotsFired < 4; i++) r.ShootFrom(i);

        Assert.Equal(4, r.Created);
        Assert.Equal(4, r.Gun.BulletsMade);
        Assert.Equal(4, r.Gun.Bullets.Count(b => b.ActiveInHierarchy && b.Transform.Parent == null));

        // All four in flight: the next shot still leaves, as a new bullet.
        r.ShootFrom(10f);
        Assert.Equal(5, r.Gun.ShotsFired);
        Assert.Equal(5, r.Created);
        Assert.Equal(5, r.Gun.Bullets.Count(b => b.ActiveInHierarchy));
    }

    [Fact]
    public void With_every_bullet_in_flight_the_pool_grows_and_no_bullet_is_pulled_back()
    {
        var r = new Range(poolSize: 4);
        for (int i = 0; i < 10; i++) r.ShootFrom(i);

        Assert.True(r.Gun.ShotsFired >= 10);
        Assert.Equal(r.Gun.ShotsFired, r.Created);
        // Every launch is still where it left the muzzle: none was taken back for a later shot.
        var zs = r.Gun.Bullets.Select(b => b.Transform.Position.Z).OrderBy(z => z).ToArray();
        Assert.Equal(zs.Distinct().Count(), zs.Length);
        Assert.Equal(9f, zs[^1]);
        Assert.All(r.Gun.Bullets, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void A_spent_bullet_is_launched_again_before_the_pool_grows()
    {
        var r = new Range(poolSize: 4);
        for (int i = 0; i < 10; i++)
        {
            r.ShootFrom(i);
            foreach (GameObject b in r.Gun.Bullets) b.SetActive(false);
        }

        Assert.Equal(4, r.Created);
        r.ShootFrom(20f);
        Assert.Equal(4, r.Created);
        GameObject only = Assert.Single(r.Gun.Bullets, b => b.ActiveInHierarchy);
        Assert.Equal(new Vec3(0f, 1f, 20f), only.Transform.Position);
    }
}
