using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>
/// Continuous detection decided step by step: a continuous body is swept only in a step whose sweep could find
/// something, and what the sweep held before (a fast part on thin ground) it still holds.
/// </summary>
public sealed class ContinuousDetectionTests
{
    private const float PlateThickness = 0.02f;
    private static readonly Vec3 Sole = new(0.1f, 0.06f, 0.24f);

    /// <summary>A doll's sole over a 2 cm plate with nothing below it, the sole's bottom <paramref name="gap"/> above.</summary>
    private static (PhysicsFixture F, RigidBody Foot) Plate(float gap, CollisionDetectionMode mode)
    {
        var f = new PhysicsFixture();
        var plate = new GameObject(f.Scene, "Plate");
        plate.Transform.Position = new Vec3(0, -PlateThickness / 2f, 0);
        plate.AddComponent<BoxCollider>().Size = new Vec3(40, PlateThickness, 40);
        RigidBody foot = f.Box("Foot", new Vec3(0, gap + Sole.Y / 2f, 0), size: Sole, gravity: false);
        foot.CollisionDetectionMode = mode;
        f.Live();
        f.Ticks(1);
        return (f, foot);
    }

    public static TheoryData<string, float, float> Throws => new()
    {
        { "straight down at 2 m/s", 2f, 0f },
        { "at 4 m/s, spinning", 4f, 10f },
        { "at 8 m/s, spinning", 8f, 10f },
        { "at 8 m/s, spinning fast", 8f, 25f },
        { "at 20 m/s, spinning", 20f, 10f },
        { "at 40 m/s", 40f, 0f },
        { "at 40 m/s, spinning", 40f, 10f },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_fast_continuous_foot_lands_on_thin_ground(string what, float speed, float spin)
    {
        var (f, foot) = Plate(0.5f, CollisionDetectionMode.Continuous);
        foot.UseGravity = true;
        foot.Velocity = new Vec3(1f, -speed, 2f);
        foot.AngularVelocity = new Vec3(spin, 0f, spin * 0.3f);
        f.Seconds(2f);
        Assert.True(foot.Position.Y > 0f, $"{what}: the foot went through the plate to y = {foot.Position.Y}");
    }

    [Fact]
    public void The_plate_is_thin_enough_for_a_discrete_foot_to_pass_through()
    {
        var (f, foot) = Plate(0.5f, CollisionDetectionMode.Discrete);
        foot.UseGravity = true;
        foot.Velocity = new Vec3(1f, -20f, 2f);
        foot.AngularVelocity = new Vec3(10f, 0f, 3f);
        f.Seconds(2f);
        Assert.True(foot.Position.Y < -1f, $"the discrete foot stopped at y = {foot.Position.Y}");
    }

    public static TheoryData<string, float, Vec3, bool> Steps => new()
    {
        { "at rest on the ground", 0f, Vec3.Zero, false },
        { "in flight, the ground 1 m below its travel", 1f, new Vec3(3f, 0f, 0f), false },
        { "rising off the ground", 0.005f, new Vec3(0f, 2f, 0f), false },
        { "about to land, the ground within its travel", 0.05f, new Vec3(0.5f, -1.5f, 0f), true },
        { "falling 1.2 m a step, the ground 0.8 m below", 2f, new Vec3(0f, -60f, 0f), true },
        { "falling 1.2 m a step, the ground 1.8 m below", 3f, new Vec3(0f, -60f, 0f), false },
    };

    /// <summary>
    /// The second step of a flight at a set speed (no gravity, no drag): in the first, the body's box in the
    /// broad-phase tree is still its box at rest, too small to show every pair its travel reaches, so it is swept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_continuous_foot_is_swept_only_when_its_travel_reaches_something(string what, float gap, Vec3 velocity, bool swept)
    {
        var (f, foot) = Plate(gap, CollisionDetectionMode.Continuous);
        f.Ticks(5);
        foot.Velocity = velocity;
        foot.AngularVelocity = Vec3.Zero;
        f.Ticks(1);
        Assert.Equal(velocity, foot.Velocity);
        f.Ticks(1);
        Assert.True(swept == (f.World.SweptBodies == 1), $"{what}: {f.World.SweptBodies} bodies swept");
    }

    [Fact]
    public void A_discrete_body_is_never_swept_and_a_switched_body_leaves_the_sweep()
    {
        var (f, foot) = Plate(0.02f, CollisionDetectionMode.Discrete);
        foot.Velocity = new Vec3(0f, -1.5f, 0f);
        f.Ticks(1);
        Assert.Equal(0, f.World.SweptBodies);

        foot.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        foot.Transform.Position = new Vec3(0, 0.02f + Sole.Y / 2f, 0);
        foot.Velocity = new Vec3(0f, -1.5f, 0f);
        f.Ticks(1);
        Assert.Equal(1, f.World.SweptBodies);

        foot.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        foot.Transform.Position = new Vec3(0, 0.02f + Sole.Y / 2f, 0);
        foot.Velocity = new Vec3(0f, -1.5f, 0f);
        f.Ticks(1);
        Assert.Equal(0, f.World.SweptBodies);
        Assert.False(foot.Native!.EnableCcd);
    }

    [Fact]
    public void Feet_thrown_among_boxes_end_bit_for_bit_where_they_end_with_every_continuous_body_swept()
    {
        (Vec3 Position, Quat Rotation)[] decided = Throw(sweepEvery: false, out int least);
        (Vec3 Position, Quat Rotation)[] every = Throw(sweepEvery: true, out _);
        Assert.Equal(every, decided);
        // The decision left bodies out in some steps: it was not the yardstick run twice.
        Assert.True(least < 8, $"at least {least} of 8 feet swept in every step");
    }

    /// <summary>Eight soles thrown at the plate and at each other among loose boxes; every body's pose after 3 s.</summary>
    private static (Vec3, Quat)[] Throw(bool sweepEvery, out int leastSwept)
    {
        var f = new PhysicsFixture();
        f.World.SweepEveryContinuousBody = sweepEvery;
        var plate = new GameObject(f.Scene, "Plate");
        plate.Transform.Position = new Vec3(0, -PlateThickness / 2f, 0);
        plate.AddComponent<BoxCollider>().Size = new Vec3(40, PlateThickness, 40);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 8; i++)
        {
            RigidBody foot = f.Box($"Foot{i}", new Vec3(i * 0.3f - 1f, 0.3f + i * 0.4f, 0.1f * i), size: Sole);
            foot.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            bodies.Add(foot);
            bodies.Add(f.Box($"Box{i}", new Vec3(i * 0.3f - 0.9f, 0.15f, 0.5f), size: new Vec3(0.3f, 0.3f, 0.3f)));
        }
        f.Live();
        f.Ticks(1);
        for (int i = 0; i < 8; i++)
        {
            bodies[2 * i].Velocity = new Vec3(i % 3 - 1f, -2f - 3f * i, (i % 2) * 2f - 1f);
            bodies[2 * i].AngularVelocity = new Vec3(3f * i, 1f, 5f - i);
        }
        leastSwept = int.MaxValue;
        for (int t = 0; t < 150; t++)
        {
            f.Ticks(1);
            leastSwept = System.Math.Min(leastSwept, f.World.SweptBodies);
        }
        return bodies.Select(b => (b.Position, b.Rotation)).ToArray();
    }
}
