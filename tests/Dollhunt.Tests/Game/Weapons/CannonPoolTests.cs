using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Engine.Physics;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>A cannon's pool: loaded at game start, fired in cyclic order, grown rather than robbed of a ball in flight.</summary>
public class CannonPoolTests
{
    private sealed class Battery
    {
        public readonly PhysicsFixture Fixture = new();
        public readonly Cannon Cannon;
        public readonly Transform Muzzle;
        public readonly GameObject Flash;
        public int Made;

        public Battery(int pool, bool load = true)
        {
            Scene scene = Fixture.Scene;
            GameObject body = scene.CreateObject("Cannon");
            Muzzle = scene.CreateObject("Muzzle", body.Transform).Transform;
            Flash = scene.CreateObject("Flash", Muzzle);
            Flash.SetActive(false);
            Cannon = body.AddComponent<Cannon>();
            Cannon.TotalNumberOfBullets = pool;
            Cannon.ShootTime = 0f;   // a ball on every frame
            Cannon.CannonOutput = Muzzle.GameObject;
            Cannon.MuzzleFlash = Flash;
            // Plain balls with a body: nothing moves or spends them, so the test decides what is in flight.
            Cannon.Bullet = new Template("ball", (s, parent) =>
            {
                Made++;
                GameObject ball = s.CreateObject("Ball" + Made, parent);
                RigidBody rb = ball.AddComponent<RigidBody>();
                rb.IsKinematic = true;
                return ball;
            });
            Fixture.Live();
            if (load) Cannon.CreateBullets();
        }

        /// <summary>One frame with the muzzle at z = <paramref name="z"/>; returns the ball that left, if any.</summary>
        public GameObject? ShootFrom(float z)
        {
            Muzzle.Position = new Vec3(0f, 1f, z);
            int before = Cannon.ShotsFired;
            Fixture.Ticks(1);
            if (Cannon.ShotsFired == before) return null;
            return Cannon.Balls.Select(b => b.GameObject).First(b => b.ActiveSelf && b.Transform.Position.Z == z);
        }
    }

    [Fact]
    public void Loading_makes_the_whole_pool_switched_off_and_seven_shots_go_round_a_pool_of_three()
    {
        var b = new Battery(pool: 3);
        Assert.Equal(3, b.Made);
        Assert.All(b.Cannon.Balls, ball => Assert.False(ball.GameObject.ActiveSelf));

        b.Cannon.StartSequence(b.Cannon.CannonShoots());
        var order = new List<GameObject>();
        for (int i = 0; i < 7; i++)
        {
            GameObject? ball = b.ShootFrom(i);
            Assert.NotNull(ball);
            order.Add(ball!);
            Assert.True(b.Flash.ActiveSelf);
            ball!.SetActive(false);   // spent before its turn comes again
        }

        var pool = b.Cannon.Balls.Select(r => r.GameObject).ToList();
        Assert.Equal(new[] { pool[0], pool[1], pool[2], pool[0], pool[1], pool[2], pool[0] }, order);
        Assert.Equal(3, b.Made);
    }

    [Fact]
    public void A_ball_still_in_flight_is_left_alone_and_a_new_one_takes_its_turn()
    {
        var b = new Battery(pool: 3);
        b.Cannon.StartSequence(b.Cannon.CannonShoots());
        for (int i = 0; i < 5; i++) Assert.NotNull(b.ShootFrom(i));

        // Five balls in the air, each where it left the muzzle: none was taken back.
        Assert.Equal(5, b.Made);
        var zs = b.Cannon.Balls.Where(r => r.GameObject.ActiveSelf).Select(r => r.Transform.Position.Z).OrderBy(z => z);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, zs);

        // Spent balls are fired again before any more are made.
        foreach (RigidBody r in b.Cannon.Balls) r.GameObject.SetActive(false);
        for (int i = 0; i < 5; i++) Assert.NotNull(b.ShootFrom(10 + i));
        Assert.Equal(5, b.Made);
    }

    [Fact]
    public void An_empty_pool_ends_the_firing_at_the_first_shot_that_falls_due_and_stop_ends_a_loaded_one()
    {
        var empty = new Battery(pool: 3, load: false);
        Sequence firing = empty.Cannon.StartSequence(empty.Cannon.CannonShoots());
        empty.Fixture.Ticks(2);
        Assert.False(firing.IsRunning);
        Assert.True(empty.Cannon.Shooting);
        Assert.Equal(0, empty.Cannon.ShotsFired);

        var loaded = new Battery(pool: 3);
        Sequence shots = loaded.Cannon.StartSequence(loaded.Cannon.CannonShoots());
        loaded.Fixture.Ticks(2);
        loaded.Cannon.StopThemAll();
        int fired = loaded.Cannon.ShotsFired;
        loaded.Fixture.Ticks(3);
        Assert.False(shots.IsRunning);
        Assert.Equal(fired, loaded.Cannon.ShotsFired);
    }
}
