using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// The doll's continuous feet are swept only in the steps that need it, and the doll walks exactly as it did with
/// both feet swept in every step; a limp doll flung at 60 m/s onto thin ground still lands on it.
/// </summary>
public class FootSweepTests
{
    /// <summary>A plate 2 cm thick, top at y = 0, with nothing below it.</summary>
    private const string ThinGround = """
          - name: Ground
            layer: Ground
            position: [0, -0.01, 0]
            components:
              - type: BoxCollider
                size: [200, 0.02, 200]
                friction: 0.8
        """;

    [Fact]
    public void A_walking_doll_ends_bit_for_bit_where_it_ends_with_both_feet_swept_in_every_step()
    {
        var (decided, least, most) = Walk(sweepEvery: false);
        var (every, _, _) = Walk(sweepEvery: true);
        Assert.Equal(every.Length, decided.Length);
        for (int i = 0; i < every.Length; i++) Assert.True(every[i] == decided[i], $"part {i}: {decided[i]} against {every[i]}");
        // Both feet were left out of some steps and swept in others.
        Assert.Equal(0, least);
        Assert.True(most > 0, "no foot was ever swept");
    }

    private static ((Vec3, Quat)[] Poses, int Least, int Most) Walk(bool sweepEvery)
    {
        DollArena arena = DollArena.Create().Start();
        arena.Scene.Physics.SweepEveryContinuousBody = sweepEvery;
        arena.Hold(0f, 1f);
        int least = int.MaxValue, most = 0;
        arena.Run(3f, _ =>
        {
            least = System.Math.Min(least, arena.Scene.Physics.SweptBodies);
            most = System.Math.Max(most, arena.Scene.Physics.SweptBodies);
        });
        Assert.True(arena.Root.Position.Z > 5f, $"the doll walked to z = {arena.Root.Position.Z} only");
        return (arena.Doll.RagBodies.Select(b => (b.Position, b.Rotation)).ToArray(), least, most);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void A_doll_flung_at_thin_ground_lands_on_it_when_its_parts_are_swept(CollisionDetectionMode mode, bool lands)
    {
        DollArena arena = DollArena.Create(ground: ThinGround, at: new Vec3(0f, 2f, 0f)).Start();
        arena.Doll.ActivateRagdoll();
        foreach (RigidBody b in arena.Doll.RagBodies) b.CollisionDetectionMode = mode;
        arena.Host.Step(DollArena.FrameTime);
        foreach (RigidBody b in arena.Doll.RagBodies)
        {
            b.Velocity = new Vec3(3f, -60f, 4f);
            b.AngularVelocity = new Vec3(6f, 2f, -4f);
        }
        arena.Run(1.5f);
        float lowest = arena.Doll.RagBodies.Min(b => b.Position.Y);
        Assert.True(lands == lowest > -0.02f, $"{mode}: the lowest part ended at y = {lowest}");
    }
}
