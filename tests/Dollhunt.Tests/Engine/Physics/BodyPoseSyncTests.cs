/*
 * Checks that poses pass correctly between the game's transforms and the physics bodies, in both
 * directions. The tests build a PhysicsFixture, go live, write velocities or poses as game code
 * would, step the world, and compare each transform with its body's own pose. They cover nested
 * bodies, bodies that leave and rejoin, kinematic moves, the batched path above
 * BodyPoseSync.ParallelThreshold, and sleeping bodies, which a write from the game has to wake.
 * The expected distances rest on a step of 0.02 s.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Physics;

public class BodyPoseSyncTests
{
    [Fact]
    public void A_body_under_a_body_is_written_after_its_parent_whatever_order_they_were_made_in()
    {
        var f = new PhysicsFixture();
        // The child body is made first, so it comes first in the world's list until the write-back sorts by depth.
        RigidBody child = f.Box("child", new Vec3(0, 5, 2), gravity: false);
        RigidBody parent = f.Box("parent", new Vec3(0, 5, 0), gravity: false);
        // The child keeps its world pose here, so it still starts at (0, 5, 2); from now on,
        // writing the parent's transform also moves the child's.
        child.Transform.SetParent(parent.Transform);
        f.Live();
        parent.Velocity = new Vec3(1, 0, 0);
        child.Velocity = new Vec3(0, 0, 1);
        f.Ticks(10);

        // Each transform holds its own body's pose: the parent's write did not drag the child along after its own.
        Assert.True(Vec3.Approximately(parent.Transform.Position, parent.Position, 1e-4f));
        Assert.True(Vec3.Approximately(child.Transform.Position, child.Position, 1e-4f), $"{child.Transform.Position} vs {child.Position}");
        // Ten steps at 1 m/s make 0.2 m, so z goes from 2 to 2.2. An x other than 0 would mean
        // that the parent's own 0.2 m had leaked into the child.
        Assert.True(Vec3.Approximately(child.Position, new Vec3(0, 5, 2.2f), 1e-3f), $"{child.Position}");
    }

    [Fact]
    public void A_body_untouched_by_hand_is_not_teleported_by_its_own_write_back()
    {
        var f = new PhysicsFixture();
        RigidBody body = f.Box("spinner", new Vec3(0, 3, 0), gravity: false);
        f.Live();
        body.AngularVelocity = new Vec3(0, 3, 0);
        body.Velocity = new Vec3(0, 0, 2);
        // At 2 m/s, 20 steps of 0.02 s give the 0.8 m expected below; one step more or less would
        // be off by 0.04 m, far over the tolerance.
        f.Ticks(20);

        // A teleport each step would leave the velocities as they are but lose nothing; it is the pose that tells:
        // exactly 20 steps of motion, with no step repeated or dropped.
        Assert.True(Vec3.Approximately(body.Position, new Vec3(0, 3, 0.8f), 1e-3f), $"{body.Position}");
        Assert.True(MathF.Abs(body.AngularVelocity.Y - 3f) < 1e-3f);
    }

    [Fact]
    public void A_body_switched_off_moved_and_on_again_starts_at_its_new_pose_and_the_others_move_on()
    {
        var f = new PhysicsFixture();
        RigidBody pooled = f.Box("pooled", new Vec3(0, 3, 0), gravity: false);
        RigidBody mover = f.Box("mover", new Vec3(5, 3, 0), gravity: false);
        f.Live();
        mover.Velocity = new Vec3(0, 0, 2);
        pooled.Velocity = new Vec3(1, 0, 0);
        f.Ticks(5);

        // Leaving and joining again re-makes the sync's slots: each body keeps its own state through it.
        pooled.Velocity = Vec3.Zero;
        // The pose is written while the body is out of the world, so it must be picked up on
        // joining again. The velocity was cleared first, or the body would drift off from the new
        // place and miss the check.
        pooled.Enabled = false;
        pooled.Transform.Position = new Vec3(-4, 1, 0);
        pooled.Enabled = true;
        f.Ticks(5);

        Assert.True(Vec3.Approximately(pooled.Position, new Vec3(-4, 1, 0), 1e-3f), $"{pooled.Position}");
        Assert.True(Vec3.Approximately(pooled.Transform.Position, pooled.Position, 1e-4f));
        // The mover ran through both sets of five ticks: 10 steps at 2 m/s make 0.4 m, with none
        // lost while the other body left and rejoined.
        Assert.True(Vec3.Approximately(mover.Position, new Vec3(5, 3, 0.4f), 1e-3f), $"{mover.Position}");
    }

    [Fact]
    public void A_kinematic_sweep_arrives_in_one_step_and_its_velocity_is_cleared_after()
    {
        var f = new PhysicsFixture();
        RigidBody body = f.Box("mover", new Vec3(0, 1, 0), gravity: false);
        body.IsKinematic = true;
        f.Live();
        f.Ticks(1);
        body.MovePosition(new Vec3(0.5f, 1, 0));
        body.MoveRotation(Quat.Euler(0, 30, 0));
        // This single tick has to complete the whole move and turn, and leave no velocity behind
        // that would carry the body past its target.
        f.Ticks(1);

        Assert.True(Vec3.Approximately(body.Transform.Position, new Vec3(0.5f, 1, 0), 1e-4f), $"{body.Transform.Position}");
        Assert.True(Quat.Angle(body.Transform.Rotation, Quat.Euler(0, 30, 0)) < 0.05f);
        Assert.Equal(Vec3.Zero, body.Velocity);
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
    }

    [ThreadedFact]
    public void Threaded_write_back_of_many_bodies_at_two_depths_leaves_every_transform_on_its_body()
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.Multithreaded = true);
        // Parents and children sit at two depths with n bodies each, so either depth alone is over
        // the threshold.
        int n = BodyPoseSync.ParallelThreshold + 8;
        var parents = new RigidBody[n];
        var children = new RigidBody[n];
        for (int i = 0; i < n; i++)
        {
            // Rows of 40, 3 m apart, with the child 1 m beside its parent: body 41 stands at x =
            // 3, z = 3. The half-metre boxes move at most 0.1 m in five steps, so none of them
            // touch and the poses come from free motion.
            parents[i] = f.Box("p" + i, new Vec3(i % 40 * 3f, 5, i / 40 * 3f), size: new Vec3(0.5f, 0.5f, 0.5f), gravity: false);
            children[i] = f.Box("c" + i, new Vec3(i % 40 * 3f + 1, 5, i / 40 * 3f), size: new Vec3(0.5f, 0.5f, 0.5f), gravity: false);
            children[i].Transform.SetParent(parents[i].Transform);
        }
        f.Live();
        for (int i = 0; i < n; i++)
        {
            parents[i].Velocity = new Vec3(0, 0, 1);
            parents[i].AngularVelocity = new Vec3(0, 1, 0);
            children[i].Velocity = new Vec3(1, 0, 0);
        }
        f.Ticks(5);

        for (int i = 0; i < n; i++)
        {
            Assert.True(Vec3.Approximately(parents[i].Transform.Position, parents[i].Position, 1e-4f), $"parent {i}");
            Assert.True(Vec3.Approximately(children[i].Transform.Position, children[i].Position, 1e-4f), $"child {i}: {children[i].Transform.Position} vs {children[i].Position}");
            Assert.True(Quat.Angle(children[i].Transform.Rotation, children[i].Rotation) < 0.1f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_faulty_and_a_falling_body_among_many_are_handled_alike_on_one_thread_and_in_batches(bool threaded)
    {
        // The same scene runs with threading off and on, and both runs must pass the same checks.
        var f = new PhysicsFixture(h =>
        {
            h.PhysicsSettings.Multithreaded = threaded;
            h.PhysicsSettings.CatchDepth = -5f;
        });
        int n = BodyPoseSync.ParallelThreshold + 16;
        var bodies = new RigidBody[n];
        for (int i = 0; i < n; i++) bodies[i] = f.Box("b" + i, new Vec3(i % 40 * 2f, 5, i / 40 * 2f), size: new Vec3(0.5f, 0.5f, 0.5f), gravity: false);
        f.Live();
        f.Ticks(2);
        RigidBody faulty = bodies[n / 3], falling = bodies[n / 2];
        Vec3 before = faulty.Position;
        faulty.Velocity = new Vec3(float.NaN, 0, 0);
        // Starts 5 cm above the catch depth at 10 m/s downward, so the first step takes it 0.2 m
        // to about -5.15, below the limit of -5. At z = -20 it is clear of the grid, whose rows
        // start at z = 0.
        falling.Transform.Position = new Vec3(0, -4.95f, -20);
        falling.Velocity = new Vec3(0, -10, 0);
        f.Ticks(2);

        Assert.True(faulty.IsSimulated && Vec3.Distance(faulty.Transform.Position, before) < 0.01f, $"put back at {faulty.Transform.Position}");
        Assert.True(falling.IsKinematic, "caught below the catch depth");
        Assert.Equal(Vec3.Zero, falling.Velocity);
        // Two lines for two events: one body put back, one caught. The other bodies must add
        // nothing to the log.
        Assert.Equal(2, f.Host.Log.Lines.Count);
        Assert.Equal(1, f.World.CaughtBodies);
        for (int i = 0; i < n; i++) Assert.True(Vec3.Approximately(bodies[i].Transform.Position, bodies[i].Position, 1e-4f), $"body {i}");
    }

    public enum Wake { Teleport, Velocity, MadeKinematic, Force }

    // A body at rest falls asleep; each of these must wake it, or the game's write would be lost until something
    // bumped into it.
    [Theory]
    [InlineData(Wake.Teleport)]
    [InlineData(Wake.Velocity)]
    [InlineData(Wake.MadeKinematic)]
    [InlineData(Wake.Force)]
    public void A_sleeping_body_wakes_when_the_game_moves_it(Wake how)
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.AllowSleeping = true);
        f.Ground();
        RigidBody box = f.Box("box", new Vec3(0, 0.5f, 0));
        f.Live();
        f.Seconds(3f);
        // Guards the test itself: were the box still awake, the checks below would pass without
        // any waking.
        Assert.False(box.Native!.IsActive, "a box at rest for three seconds sleeps");

        switch (how)
        {
            case Wake.Teleport: box.Transform.Position = new Vec3(2, 3, 0); break;
            case Wake.Velocity: box.Velocity = new Vec3(0, 4, 0); break;
            // The box turns kinematic before the move, so MovePosition carries it 1 m along z;
            // this is the case that the z half of the final check is for.
            case Wake.MadeKinematic: box.IsKinematic = true; box.MovePosition(new Vec3(0, 0.5f, 1)); break;
            case Wake.Force: box.AddForce(new Vec3(0, 400, 0)); break;
        }
        f.Ticks(3);

        Assert.True(box.Native!.IsActive);
        // The box rested at y = 0.5 and z = 0. The teleport, the upward velocity and the force
        // have to lift it, the kinematic move has to shift it.
        Assert.True(box.Position.Y > 0.6f || box.Position.Z > 0.5f, $"the box did not move: {box.Position}");
    }

    [Fact]
    public void A_trigger_overlap_lasts_while_the_body_in_it_sleeps()
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.AllowSleeping = true);
        f.Ground();
        var zone = new GameObject(f.Scene, "Zone");
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The 3 m cube around the origin reaches up to y = 1.5, so the box at 0.5 is inside it
        // from the start.
        trigger.Size = new Vec3(3, 3, 3);
        CallbackProbe probe = zone.AddComponent<CallbackProbe>();
        RigidBody box = f.Box("box", new Vec3(0, 0.5f, 0));
        f.Live();
        f.Seconds(3f);

        Assert.False(box.Native!.IsActive);
        Assert.Equal(1, probe.Enters);
        Assert.Equal(0, probe.Exits);
        // Takes the collider away while the body sleeps: the overlap must end now, though the
        // sleep before it did not end it.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        f.Ticks(2);
        Assert.Equal(1, probe.Exits);
    }
}
