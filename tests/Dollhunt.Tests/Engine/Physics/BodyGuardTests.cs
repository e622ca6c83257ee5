/*
 * Breaks bodies on purpose, with NaN or infinite motion and with a flight past the world bound,
 * and checks how the physics world answers. Each test builds its own PhysicsFixture, goes live
 * before it does the damage, steps the world in ticks, then reads back the body, the log and the
 * world's state. The first non-finite breakage is forgiven and the second is not, so the first
 * test depends on breaking the same body twice in a row.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>A body that turns non-finite, or flies out of the world, never reaches the solver again.</summary>
public sealed class BodyGuardTests
{
    /// <summary>
    /// The last entry goes through MovePosition on a kinematic body, so the bad number arrives as a
    /// move target and not as a velocity.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> Breakages => new()
    {
        { "velocity", rb => rb.Velocity = new Vec3(float.NaN, 0, 0) },
        { "angular velocity", rb => rb.AngularVelocity = new Vec3(0, float.PositiveInfinity, 0) },
        { "kinematic move", rb => { rb.IsKinematic = true; rb.MovePosition(new Vec3(float.NegativeInfinity, 0, 0)); } },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_non_finite_body_is_put_back_at_rest_then_removed_if_it_breaks_again_and_reported_once(string what, Action<RigidBody> breakIt)
    {
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody box = f.Box("Crate", new Vec3(0, 3, 0));
        RigidBody other = f.Box("Other", new Vec3(5, 3, 0));
        f.Live();
        f.Ticks(5);
        Vec3 before = box.Position;

        breakIt(box);
        f.Ticks(1);

        Assert.True(box.IsSimulated, what);
        Assert.True(box.Transform.Position.IsFinite && box.Velocity.IsFinite && box.AngularVelocity.IsFinite, what);
        Assert.True(Vec3.Distance(before, box.Transform.Position) < 0.5f, $"{what}: put back near {before}, is at {box.Transform.Position}");
        Assert.Equal(["warning: physics: /Crate: non-finite pose or velocity: put back at its last finite pose, at rest (removed if it happens again)"], f.Host.Log.Lines);

        // The second breakage must remove the body without a second log line, even with three
        // ticks to report it in.
        box.Velocity = new Vec3(float.NaN, 0, 0);
        f.Ticks(3);

        Assert.False(box.IsSimulated, what);
        Assert.True(box.Transform.Position.IsFinite, what);
        Assert.Single(f.Host.Log.Lines);
        Assert.Equal(1, f.World.GuardedBodies);
        Assert.True(other.IsSimulated && other.Transform.Position.IsFinite, "the other body plays on");
    }

    [Fact]
    public void A_body_that_leaves_the_world_bound_is_removed()
    {
        var f = new PhysicsFixture();
        RigidBody shot = f.Ball("Shot", new Vec3(0, 1, 0), gravity: false);
        f.Live();
        // At 0.02 s a step this speed covers 12000 m in one step, past the 10000 m bound.
        shot.Velocity = new Vec3(0, 0, 600_000f);
        f.Ticks(2);

        Assert.False(shot.IsSimulated);
        Assert.Equal(["warning: physics: /Shot: left the world bound (10000 m from the origin): removed from the physics"], f.Host.Log.Lines);

        // Switched off and on again (a pooled projectile) it comes back fresh.
        shot.GameObject.SetActive(false);
        shot.Transform.Position = Vec3.Zero;
        shot.Velocity = Vec3.Zero;
        shot.GameObject.SetActive(true);
        f.Ticks(2);
        Assert.True(shot.IsSimulated);
    }
}
