using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Engine.Physics;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>The monster's hazards on a scratch level: what they push, which way, and what spends the punch.</summary>
public class HazardTests
{
    private sealed class Range
    {
        public readonly PhysicsFixture F = new();
        public readonly RigidBody MonsterBody;
        public readonly MonsterHealthCanvas Health;
        public readonly Image Fill;

        public Range()
        {
            F.Ground();
            // The monster's body, far off: the hazards push it by reference, whatever touched them.
            MonsterBody = F.Box("MonsterHips", new Vec3(20f, 1f, 0f), mass: 60f, gravity: false);
            GameObject bar = F.Scene.CreateObject("HealthBar");
            Fill = F.Scene.CreateObject("Fill", bar.Transform).AddComponent<Image>();
            Health = bar.AddComponent<MonsterHealthCanvas>();
            Health.MonsterHealthBar = Fill;
            Health.HealthBar = bar;
        }

        /// <summary>A hazard as the templates make it: a heavy body pinned by a locked joint, turned by <paramref name="yaw"/>.</summary>
        public GameObject Hazard(Vec3 at, float yaw = 0f)
        {
            GameObject go = F.Scene.CreateObject("Hazard");
            go.Transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
            RigidBody rb = go.AddComponent<RigidBody>();
            rb.Mass = 2000f;
            rb.UseGravity = false;
            go.AddComponent<SphereCollider>().Radius = 0.6f;
            var pin = go.AddComponent<ConfigurableJoint>();
            pin.XMotion = pin.YMotion = pin.ZMotion = JointMotion.Locked;
            pin.AngularXMotion = pin.AngularYMotion = pin.AngularZMotion = JointMotion.Locked;
            return go;
        }

        /// <summary>A ball with <paramref name="tag"/> dropped onto the hazard from above and to the side.</summary>
        public RigidBody Drop(string tag, Vec3 at)
        {
            RigidBody ball = F.Ball(tag + "Ball", at, radius: 0.3f, mass: 5f);
            ball.GameObject.Tag = tag;
            return ball;
        }
    }

    [Fact]
    public void Only_the_monster_spends_the_punch_and_the_punch_acts_once()
    {
        var r = new Range();
        GameObject glove = r.Hazard(new Vec3(0f, 1f, 0f), yaw: 90f);
        MonsterKillers punch = glove.AddComponent<MonsterKillers>();
        punch.MonsterHealth = r.Health;
        punch.MonsterBody = r.MonsterBody;
        punch.MonsterPunch = 600f;
        punch.GloveForce = 50f;
        r.F.Live();

        // A doll's part, a bullet or a prop bumping into the glove leaves it armed.
        r.Drop("Untagged", new Vec3(0.2f, 2.5f, 0f));
        r.F.Seconds(1f);
        Assert.False(punch.Used);
        Assert.True(glove.GetComponent<Collider>()!.Enabled);
        Assert.Equal(1f, r.Fill.FillAmount);

        r.Drop("Monster", new Vec3(-0.2f, 2.5f, 0.3f));
        r.F.Seconds(1f);
        Assert.True(punch.Used);
        Assert.False(glove.GetComponent<Collider>()!.Enabled);
        Assert.Equal(0.8f, r.Fill.FillAmount, 4);
        // Knocked along the glove's right axis: yawed 90 degrees, that is world −z.
        Vec3 v = r.MonsterBody.Velocity;
        Assert.True(v.Z < -5f && MathF.Abs(v.X) < 0.5f, $"monster body velocity {v}");

        r.Drop("Monster", new Vec3(0f, 2.5f, 0f));
        r.F.Seconds(1f);
        Assert.Equal(0.8f, r.Fill.FillAmount, 4);
    }

    [Theory]
    [InlineData(-600f, 1f)]   // a negative power throws the monster back, away from the wall
    [InlineData(600f, -1f)]   // a positive one pulls it toward the wall
    public void The_wall_pushes_the_monster_along_the_flat_line_from_the_touching_part_to_the_wall(float power, float expectedSign)
    {
        var r = new Range();
        GameObject wall = r.Hazard(new Vec3(0f, 1f, 0f));
        WallDefender defender = wall.AddComponent<WallDefender>();
        defender.MonsterBody = r.MonsterBody;
        defender.Power = power;
        r.F.Live();

        r.Drop("Monster", new Vec3(0.5f, 2.6f, 0f));
        r.F.Seconds(0.8f);

        Vec3 v = r.MonsterBody.Velocity;
        Assert.True(MathF.Sign(v.X) == expectedSign && MathF.Abs(v.X) > 5f, $"monster body velocity {v}");
        Assert.True(MathF.Abs(v.Y) < 1e-3f, "the push is flat");
    }

    [Fact]
    public void The_hitter_pushes_the_monster_away_from_itself_at_every_touch_and_ignores_other_tags()
    {
        var r = new Range();
        GameObject post = r.Hazard(new Vec3(0f, 1f, 0f));
        MonsterHitter hitter = post.AddComponent<MonsterHitter>();
        hitter.MonsterBody = r.MonsterBody;
        hitter.Power = 600f;
        r.F.Live();

        r.Drop("Untagged", new Vec3(0f, 2.5f, 0.5f));
        r.F.Seconds(0.8f);
        Assert.Equal(Vec3.Zero, r.MonsterBody.Velocity);

        r.Drop("Monster", new Vec3(0f, 2.5f, 0.5f));
        r.F.Seconds(0.8f);
        Vec3 v = r.MonsterBody.Velocity;
        Assert.True(v.Z > 5f && MathF.Abs(v.X) < 0.5f, $"monster body velocity {v}");
    }
}
