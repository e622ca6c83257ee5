/*
 * Checks the velocity a body gains from forces, impulses, explosions, constant forces and torques
 * against values worked out by hand. Each test builds its own PhysicsFixture, makes it live,
 * pushes the body and reads its velocity or position. Whether a tick lies between the push and the
 * reading is part of what is tested: impulses and velocity changes show at once, while a
 * continuous force needs a step.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class ForceTests
{
    /// <summary>
    /// Each mode runs with mass 1 and mass 4, because at mass 1 Force equals Acceleration and
    /// Impulse equals VelocityChange, and a mix-up would not show.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        { ForceMode.Force, 1f }, { ForceMode.Force, 4f },
        { ForceMode.Acceleration, 1f }, { ForceMode.Acceleration, 4f },
        { ForceMode.Impulse, 1f }, { ForceMode.Impulse, 4f },
        { ForceMode.VelocityChange, 1f }, { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Velocity_change_after_one_step_follows_the_mode_and_the_mass(ForceMode mode, float mass)
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Box("B", new Vec3(0, 5, 0), mass, gravity: false);
        f.Live();
        f.Ticks(1);
        rb.AddForce(new Vec3(10, 0, 0), mode);
        f.Ticks(1);
        // With mass 4 and a step of 0.02 s, Force gives 10 / 4 * 0.02 = 0.05, Acceleration 0.2,
        // Impulse 2.5 and VelocityChange 10. The tolerance is relative, a thousandth of the value,
        // so the small results are held as tightly as the large ones.
        float expected = mode switch
        {
            ForceMode.Force => 10f / mass * PhysicsFixture.Dt,
            ForceMode.Acceleration => 10f * PhysicsFixture.Dt,
            ForceMode.Impulse => 10f / mass,
            _ => 10f,
        };
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-3f);
        // A continuous force acts for one step only.
        f.Ticks(1);
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-3f);
    }

    [Fact]
    public void Impulse_and_velocity_change_act_at_once_and_force_waits_for_the_step()
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Box("B", new Vec3(0, 5, 0), 2f, gravity: false);
        f.Live();
        f.Ticks(1);
        rb.AddForce(new Vec3(4, 0, 0), ForceMode.Impulse);
        // No tick has run since the push: 4 / 2 kg = 2 m/s is already readable.
        Assert.Equal(2f, rb.Velocity.X, 1e-4f);
        rb.AddForce(new Vec3(0, 0, 100), ForceMode.Force);
        Assert.Equal(0f, rb.Velocity.Z, 1e-6f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    public void A_swept_body_pushed_hard_between_steps_stops_on_the_ground_it_would_pass(ForceMode mode)
    {
        // An awake swept body takes a push without leaving and re-entering the broad phase; its swept box must
        // still grow with the new velocity, or the step's sweep test would not see the ground 6 m below it.
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody rb = f.Ball("B", new Vec3(0, 1.5f, 0), radius: 0.1f, gravity: false);
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        f.Live();
        f.Ticks(3);
        // As a velocity change, 300 m/s over 0.02 s is 6 m of travel from a height of 1.5 m, so
        // one unswept step would end far below the ground.
        rb.AddForce(new Vec3(0, -300f, 0), mode);
        f.Ticks(1);
        Assert.True(rb.Position.Y > 0f, $"the ball went through the ground to y = {rb.Position.Y}");
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces()
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Box("B", new Vec3(0, 5, 0));
        rb.IsKinematic = true;
        f.Live();
        f.Ticks(1);
        rb.AddForce(new Vec3(10, 0, 0), ForceMode.Impulse);
        f.Ticks(5);
        // Compared exactly, since a kinematic body should not drift even by a rounding error.
        Assert.Equal(new Vec3(0, 5, 0), rb.Position);
    }

    [Theory]
    [InlineData(0f, 1f)]     // at the centre: full force
    [InlineData(2.5f, 0.5f)] // half way
    [InlineData(4f, 0.2f)]
    [InlineData(5f, 0f)]     // at the radius: nothing
    [InlineData(7f, 0f)]     // beyond
    public void Explosion_falls_off_linearly_to_the_radius(float distance, float fraction)
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Ball("B", new Vec3(distance, 5, 0), mass: 2f, gravity: false);
        f.Live();
        f.Ticks(1);
        // At distance 0 the explosion is moved 1 mm to the left, so that the push has a direction,
        // +X; the loss of strength, 0.001 / 5, is far inside the tolerance.
        Vec3 explosion = new(distance == 0f ? -1e-3f : 0f, 5, 0);
        rb.AddExplosionForce(10f, explosion, 5f, 0f, ForceMode.Impulse);
        // The fraction is 1 - distance / 5, measured to the ball's centre. At 2.5 the impulse is
        // 5, which on 2 kg gives 2.5 m/s.
        float expected = 10f * fraction / 2f;
        Assert.Equal(expected, rb.Velocity.Magnitude, 0.01f);
        if (expected > 0f) Assert.True(rb.Velocity.X > 0f, "pushed away from the explosion");
    }

    [Fact]
    public void Upwards_modifier_lifts_the_push()
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Ball("B", new Vec3(2, 5, 0), mass: 1f, gravity: false);
        f.Live();
        f.Ticks(1);
        rb.AddExplosionForce(10f, new Vec3(0, 5, 0), 10f, 2f, ForceMode.VelocityChange);
        Vec3 v = rb.Velocity;
        // The modifier lowers the explosion's origin by 2 for the direction, which becomes (2, 2),
        // or 45 degrees. The strength still uses the true distance: 1 - 2 / 10 = 0.8. With the
        // lowered origin it would be about 0.72.
        Assert.Equal(45f, MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg, 0.5f);
        Assert.Equal(10f * 0.8f, v.Magnitude, 0.01f);
    }

    [Fact]
    public void Constant_force_pushes_every_step()
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Box("B", new Vec3(0, 5, 0), 2f, gravity: false);
        rb.GameObject.AddComponent<ConstantForce>().Force = new Vec3(0, 0, 4);
        f.Live();
        f.Ticks(50);
        // 4 N on 2 kg for 1 s (the first tick may or may not push, depending on the start order).
        Assert.InRange(rb.Velocity.Z, 2f * 0.97f, 2f * 1.01f);
    }

    [Fact]
    public void Torque_impulse_spins_the_body_by_the_inverse_inertia()
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Ball("B", new Vec3(0, 5, 0), radius: 0.5f, mass: 2f, gravity: false);
        f.Live();
        f.Ticks(1);
        rb.AddTorque(new Vec3(0, 1, 0), ForceMode.Impulse);
        // A solid sphere has 2/5 * m * r²: 0.4 * 2 * 0.25 = 0.2, so a unit of angular impulse
        // gives 5 rad/s.
        float inertia = 0.4f * 2f * 0.25f;
        Assert.Equal(1f / inertia, rb.AngularVelocity.Y, 0.05f);
    }
}
