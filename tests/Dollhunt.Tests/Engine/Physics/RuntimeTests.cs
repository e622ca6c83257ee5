/*
 * Checks that bodies, colliders and joints stay consistent when a running level changes: parts are
 * destroyed, deactivated, joined, released, teleported or switched between kinematic and dynamic.
 * Tests build a scene with PhysicsFixture, take it live, make the change, and often check once
 * straight away and again after more ticks, since some effects must be immediate and others show
 * only in motion. The last tests cover the centre of mass and a crowded level stepped directly
 * through its physics world.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class RuntimeTests
{
    [Fact]
    public void A_rigid_body_destroyed_at_run_time_leaves_the_world_with_its_joints()
    {
        var f = new PhysicsFixture();
        RigidBody anchor = f.Box("Anchor", new Vec3(0, 5, 0), gravity: false);
        anchor.IsKinematic = true;
        RigidBody hanging = f.Box("Hanging", new Vec3(0, 3.9f, 0), size: new Vec3(0.2f, 0.2f, 0.2f));
        var joint = hanging.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = anchor;
        // The pin lies at 3.9 + 0.6 = 4.5, level with the underside of the anchor box, so the
        // hanging box swings clear of it.
        joint.Anchor = new Vec3(0, 0.6f, 0);
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        f.Live();
        f.Seconds(1f);
        Assert.True(joint.IsConnected);
        Assert.InRange(hanging.Position.Y, 3.8f, 4.0f);
        int bodies = f.World.Bodies.Count;

        // Destroys only the body component, not its object. The checks that follow run before
        // another tick, so the body and its joint must leave the world at once.
        f.Scene.Destroy(anchor);
        Assert.False(anchor.IsSimulated);
        Assert.False(joint.IsConnected);
        Assert.Equal(bodies - 1, f.World.Bodies.Count);
        Assert.Empty(f.World.Joints);
        // The anchor's collider stays, now static; the hanging box falls onto nothing and keeps falling.
        Assert.Null(anchor.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Vec3 anchorPos = anchor.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(anchorPos, anchor.Transform.Position);
        // There is no ground here, and a free fall of one second covers about 4.9 units from a
        // height of 3.9.
        Assert.True(hanging.Position.Y < 0f);
        // The ray shows that the collider is still in the world without its body.
        Assert.True(f.World.Raycast(new Vec3(0, 10, 0), Vec3.Down, out RaycastHit hit));
        Assert.Equal("Anchor", hit.Collider.Name);
    }

    [Fact]
    public void Destroying_the_object_removes_body_and_colliders()
    {
        var f = new PhysicsFixture();
        RigidBody rb = f.Box("Box", new Vec3(0, 5, 0));
        f.Live();
        f.Ticks(3);
        // Destroying the whole object takes the collider along too, unlike destroying just the
        // body.
        f.Scene.Destroy(rb.GameObject);
        Assert.Empty(f.World.Bodies);
        Assert.Empty(f.World.Colliders);
        // Steps on to show that nothing comes back and the emptied world still runs.
        f.Ticks(3);
        Assert.False(f.World.Raycast(new Vec3(0, 10, 0), Vec3.Down, out _));
    }

    [Fact]
    public void Deactivated_and_reactivated_objects_leave_and_rejoin()
    {
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody rb = f.Box("Box", new Vec3(0, 3, 0));
        f.Live();
        f.Ticks(2);
        rb.GameObject.SetActive(false);
        Assert.False(rb.IsSimulated);
        Vec3 p = rb.Transform.Position;
        f.Ticks(10);
        // Exact equality is meant: the box was in free fall, so even one simulated tick would move
        // it.
        Assert.Equal(p, rb.Transform.Position);
        rb.GameObject.SetActive(true);
        Assert.True(rb.IsSimulated);
        f.Seconds(2f);
        // A unit box at rest on the ground has its centre at 0.5. The fall takes well under the
        // two seconds given.
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_fixed_joint_added_at_run_time_holds_and_destroying_it_releases()
    {
        var f = new PhysicsFixture();
        RigidBody hand = f.Box("Hand", new Vec3(0, 5, 0), size: new Vec3(0.2f, 0.2f, 0.2f), gravity: false);
        hand.IsKinematic = true;
        RigidBody held = f.Box("Held", new Vec3(0.5f, 5, 0), size: new Vec3(0.3f, 0.3f, 0.3f));
        f.Live();
        f.Ticks(1);
        var joint = held.GameObject.AddComponent<FixedJoint>();
        // The body to connect to is set after the joint was added to a live scene, so the joint
        // has to take it up while running.
        joint.ConnectedBody = hand;
        Vec3 start = held.Position;
        f.Seconds(1f);
        Assert.True(joint.IsConnected);
        // Without a working joint, gravity would have dropped the box by several units in this
        // second.
        Assert.True(Vec3.Distance(start, held.Position) < 0.05f, $"moved to {held.Position}");
        // The hand moves; the held box follows.
        hand.MovePosition(new Vec3(0, 5, 1));
        f.Ticks(1);
        // The hand jumps a whole unit in one tick; this gives the held box time to catch up and
        // calm down.
        f.Seconds(0.5f);
        Assert.True(Vec3.Distance(held.Position, new Vec3(0.5f, 5, 1)) < 0.1f, $"held at {held.Position}");

        f.Scene.Destroy(joint);
        // The connection ends at once, while the component itself stays until the frame ends.
        Assert.False(joint.IsConnected);
        f.Ticks(1); // end of that frame: the component is gone
        Assert.Null(held.GetComponent<FixedJoint>());
        f.Seconds(1f);
        Assert.True(held.Position.Y < 1f);
    }

    [Fact]
    public void Break_removes_a_joint_at_once()
    {
        var f = new PhysicsFixture();
        RigidBody a = f.Box("A", new Vec3(0, 5, 0), gravity: false);
        a.IsKinematic = true;
        RigidBody b = f.Box("B", new Vec3(1.5f, 5, 0));
        var joint = b.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = a;
        f.Live();
        f.Ticks(2);
        Assert.True(joint.IsConnected);
        joint.Break();
        Assert.False(joint.IsConnected);
        // Checked with no tick in between, so Break must not wait for the next step to take the
        // joint out.
        Assert.Empty(f.World.Joints);
        f.Seconds(1f);
        Assert.True(b.Position.Y < 1f);
    }

    [Fact]
    public void Moving_a_transform_by_hand_teleports_its_body_and_children_follow_parents()
    {
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody parent = f.Box("Parent", new Vec3(0, 0.5f, 0));
        RigidBody child = f.Box("Child", new Vec3(3, 0.5f, 0));
        // The child has a body of its own and is also parented, so its place can come from the
        // simulation or from the parent's transform.
        child.Transform.SetParent(parent.Transform);
        f.Live();
        f.Seconds(0.5f);
        Assert.Equal(new Vec3(3, 0.5f, 0), child.Position, new Vec3Tolerance(0.02f));

        // Shifts the parent from 0 to 10, which carries the child's transform from 3 to 13.
        parent.Transform.Position = new Vec3(10, 0.5f, 0);
        f.Ticks(1);
        Assert.Equal(new Vec3(10, 0.5f, 0), parent.Position, new Vec3Tolerance(0.02f));
        // The child was moved with its parent's transform: its body followed.
        Assert.Equal(new Vec3(13, 0.5f, 0), child.Position, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vec3(13, 0.5f, 0), child.Transform.Position, new Vec3Tolerance(0.02f));
    }

    [Fact]
    public void A_moving_body_made_kinematic_holds_still_and_moves_on_when_made_dynamic()
    {
        var f = new PhysicsFixture();
        RigidBody box = f.Box("box", new Vec3(0, 5, 0), gravity: false);
        f.Live();
        box.Velocity = new Vec3(3, 0, 0);
        f.Ticks(5);
        box.IsKinematic = true;
        // One tick passes before the position is read, so that only drift after the switch is
        // measured.
        f.Ticks(1);
        Vec3 held = box.Transform.Position;
        f.Seconds(1f);
        Assert.True(Vec3.Distance(held, box.Transform.Position) < 1e-4f, $"drifted to {box.Transform.Position}");

        box.IsKinematic = false;
        box.UseGravity = true;
        f.Seconds(0.5f);
        // Half a second of free fall covers about 1.2 units, so a drop of 0.5 clearly shows that
        // gravity acts again.
        Assert.True(box.Transform.Position.Y < held.Y - 0.5f);
    }

    [Fact]
    public void A_kinematic_body_swept_by_move_position_pushes_a_dynamic_one()
    {
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody pusher = f.Box("Pusher", new Vec3(0, 0.5f, 0), gravity: false);
        pusher.IsKinematic = true;
        RigidBody pushed = f.Box("Pushed", new Vec3(1.2f, 0.5f, 0), size: new Vec3(0.5f, 0.5f, 0.5f));
        f.Live();
        for (int i = 1; i <= 50; i++)
        {
            // Moves 0.04 per tick, or 2 units per second, and ends at x = 2 after 50 ticks.
            pusher.MovePosition(new Vec3(i * 0.04f, 0.5f, 0));
            f.Ticks(1);
        }
        Assert.Equal(new Vec3(2f, 0.5f, 0), pusher.Position, new Vec3Tolerance(0.01f));
        // Moving by MovePosition leaves no velocity behind on the kinematic body.
        Assert.Equal(Vec3.Zero, pusher.Velocity);
        // The pusher's front face ends at 2.5 and the small box is 0.25 deep from its centre, so
        // it must be near 2.75 or beyond; 2.6 leaves some slack.
        Assert.True(pushed.Position.X > 2.6f, $"pushed to {pushed.Position}");
    }

    [Fact]
    public void Center_of_mass_follows_the_colliders_and_gravity_swings_an_offset_part()
    {
        var f = new PhysicsFixture();
        var go = new GameObject(f.Scene, "Arm");
        go.Transform.Position = new Vec3(0, 3, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        capsule.Radius = 0.1f;
        capsule.Height = 1f;
        // Centred half its length along x, the capsule starts at the object's origin, which is
        // where the joint pins it.
        capsule.Center = new Vec3(0.5f, 0, 0);
        RigidBody rb = go.AddComponent<RigidBody>();
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        f.Live();
        // Checked before any tick: the centre of mass comes from the collider's offset, not from
        // the object's position.
        Assert.Equal(new Vec3(0.5f, 3, 0), rb.WorldCenterOfMass, new Vec3Tolerance(1e-3f));
        // A horizontal arm pinned at its end swings down through the bottom of its arc, its pin in place.
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            f.Ticks(1);
            lowest = MathF.Min(lowest, rb.WorldCenterOfMass.Y);
            Assert.Equal(new Vec3(0, 3, 0), rb.Position, new Vec3Tolerance(0.02f));
        }
        // The centre of mass hangs 0.5 from the pin, so the bottom of the arc is at 2.5. Ticks may
        // straddle that point, hence the 0.02 of slack.
        Assert.True(lowest < 2.52f, $"lowest centre of mass {lowest}");
    }

    [Fact]
    public void A_busy_level_of_driven_joints_and_continuous_bodies_stays_finite()
    {
        var f = new PhysicsFixture();
        f.Ground();
        // A second ground further down acts as a catcher: its probe counts whatever gets through
        // the upper one.
        var probe = f.Ground(-5f).AddComponent<CallbackProbe>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 30; i++)
        {
            RigidBody rb = f.Box($"B{i}", new Vec3((i % 5) * 0.3f, 1f + i * 0.6f, (i / 5) * 0.2f), size: new Vec3(0.5f, 0.5f, 0.5f));
            rb.CollisionDetectionMode = i % 2 == 0 ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            rb.GameObject.AddComponent<CallbackProbe>();
            bodies.Add(rb);
            // Every third body starts a new chain, so the joints link 0-1-2, 3-4-5 and so on. The
            // previous body is already in the list when it is looked up.
            if (i > 0 && i % 3 != 0)
            {
                var j = rb.GameObject.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = bodies[i - 1];
                j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
                j.AngularXMotion = JointMotion.Limited;
                j.AngularYMotion = j.AngularZMotion = JointMotion.Limited;
                j.AngularXDrive = j.AngularYZDrive = new AngularDrive(300f, 20f, float.PositiveInfinity);
                // Left unnormalised, this target stands for a turn of 2·atan(0.3), about 33° about
                // x, which keeps the drives working against limits and contacts.
                j.TargetRotation = new Quat(0.3f, 0f, 0f, 1f);
            }
        }
        f.Live();
        f.Seconds(3f);
        for (int i = 0; i < 100; i++)
        {
            // Steps the world without the host's frame, so the callbacks have to be dispatched by
            // hand after each step.
            f.World.Step(PhysicsFixture.Dt);
            f.World.DispatchCallbacks();
        }
        for (int i = 0; i < 100; i++)
        {
            // Repeats the run with a small upward force on each body before each step, so that
            // outside forces join the contacts and drives.
            foreach (RigidBody rb in bodies) rb.AddForce(new Vec3(0, 1, 0));
            f.World.Step(PhysicsFixture.Dt);
            f.World.DispatchCallbacks();
        }
        foreach (RigidBody rb in bodies)
        {
            // A single NaN or infinity tends to spread through joints and contacts, so all the
            // bodies are checked, with the name telling which one failed.
            Assert.True(rb.Position.IsFinite && rb.Rotation.IsFinite && rb.Velocity.IsFinite, rb.Name);
        }
        // The lower ground lies under the upper one: nothing may fall through to it.
        Assert.Equal(0, probe.Begins);
    }
}
