/*
 * Checks what happens when colliders meet, and which pairs are allowed to: contact and trigger
 * callbacks, ray casts and sphere overlaps, layers, joints, collision groups, and colliders
 * switched off and on. The tests share a pattern: build objects in a PhysicsFixture, attach a
 * CallbackProbe where callbacks matter, go live, step for some time, then read positions and
 * counters. Several of them change the scene in mid-run to see that the world follows. Positions
 * are checked as ranges, because resting bodies settle with a small error.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class CollisionTests
{
    /// <summary>
    /// Stands in for a character controller: it overwrites the horizontal velocity in every physics
    /// step, so neither friction nor a bump can slow the body for long.
    /// </summary>
    private sealed class SlideDriver : Component
    {
        public RigidBody Body = null!;
        public float Speed;

        protected override void PhysicsTick()
        {
            Vec3 v = Body.Velocity;
            // Keeps the vertical speed the solver left, so that gravity goes on pressing the box
            // to the ground; writing 0 there would cancel it each step.
            Body.Velocity = new Vec3(0f, v.Y, Speed);
        }
    }

    // A body whose velocity is written every step slides over the ground; its contact must not drop out of the
    // callbacks while the contact points are remade under it.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(6.8f)]
    public void A_body_sliding_along_the_ground_keeps_its_contact(float speed)
    {
        var f = new PhysicsFixture();
        f.Ground().GetComponent<BoxCollider>()!.Friction = 0f;
        // Starts far back to leave room for the slide: the fastest case covers 6.8 m/s × 2 s =
        // 13.6 m and ends near z = -1.4.
        RigidBody box = f.Box("box", new Vec3(0, 0.5f, -15), size: new Vec3(0.7f, 1f, 0.7f));
        box.GetComponent<BoxCollider>()!.Friction = 0f;
        var probe = box.GameObject.AddComponent<CallbackProbe>();
        var driver = box.GameObject.AddComponent<SlideDriver>();
        driver.Body = box;
        driver.Speed = speed;
        f.Live();
        f.Seconds(2f);
        // One begin and no end prove that the contact was never dropped; a lost and regained
        // contact would count a second begin.
        Assert.Equal(1, probe.Begins);
        Assert.Equal(0, probe.Ends);
        Assert.True(probe.Stays > 90, $"{probe.Stays} stays in 100 steps");
        Assert.True(Vec3.Dot(probe.LastNormal, Vec3.Up) > 0.99f, $"normal {probe.LastNormal}");
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_but_does_not_stop_a_falling_body()
    {
        var f = new PhysicsFixture();
        var zone = new GameObject(f.Scene, "Zone");
        zone.Transform.Position = new Vec3(0, 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        // The zone spans y = 1.5 to 2.5, below the ball's start at 4, and there is no ground, so
        // the ball falls in at the top and out at the bottom.
        box.Size = new Vec3(4, 1, 4);
        box.IsTrigger = true;
        var zoneProbe = zone.AddComponent<CallbackProbe>();
        RigidBody ball = f.Ball("Ball", new Vec3(0, 4, 0), radius: 0.25f);
        var ballProbe = ball.GameObject.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(1.5f);
        Assert.True(ball.Position.Y < 0f, "the trigger did not stop the ball");
        Assert.Equal(1, zoneProbe.Enters);
        Assert.Equal(1, zoneProbe.Exits);
        Assert.Equal(1, ballProbe.Enters);
        Assert.Equal(1, ballProbe.Exits);
        // Both sides are told, and either one is handed the collider of the other, not its own.
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneProbe.LastOther);
        Assert.Same(box, ballProbe.LastOther);
        // A trigger overlap must not count as a solid contact as well.
        Assert.Equal(0, zoneProbe.Begins);
        Assert.Equal(0, ballProbe.Begins);
    }

    [Fact]
    public void A_static_trigger_resting_on_static_ground_reports_nothing_until_a_body_enters()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var pad = new GameObject(f.Scene, "Pad");
        pad.Transform.Position = new Vec3(0, 0.5f, 0);
        var box = pad.AddComponent<BoxCollider>();
        // At 1.2 m tall around y = 0.5 the pad spans -0.1 to 1.1, so it really does overlap the
        // ground, whose top is at 0.
        box.Size = new Vec3(2, 1.2f, 2);
        box.IsTrigger = true;
        var probe = pad.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(0.5f);
        Assert.Equal(0, probe.Enters);

        // This ball is made after the world went live, so the test also covers a body that joins
        // during play.
        f.Ball("Ball", new Vec3(0, 3, 0), radius: 0.25f);
        f.Seconds(1f);
        // One enter, and it comes from the ball: half a second of overlap with the ground had
        // already passed without any.
        Assert.Equal(1, probe.Enters);
    }

    [Fact]
    public void A_solid_contact_reports_begin_stay_and_end_and_stops_the_body()
    {
        var f = new PhysicsFixture();
        GameObject ground = f.Ground();
        var groundProbe = ground.AddComponent<CallbackProbe>();
        RigidBody ball = f.Ball("Ball", new Vec3(0, 1.5f, 0), radius: 0.5f);
        var ballProbe = ball.GameObject.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(1.5f);
        // With a radius of 0.5 the ball's centre rests at y = 0.5, give or take the solver's
        // softness.
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, ballProbe.Begins);
        Assert.True(ballProbe.Stays > 10);
        Assert.Equal(0, ballProbe.Ends);
        Assert.Equal(1, groundProbe.Begins);
        Assert.Same(ground.GetComponent<BoxCollider>(), ballProbe.LastOther);
        // The normal points from the other collider toward the receiver, so the two probes see
        // opposite directions for the same contact.
        Assert.True(Vec3.Dot(ballProbe.LastNormal, Vec3.Up) > 0.9f, $"normal on the ball {ballProbe.LastNormal} points away from the ground");
        Assert.True(Vec3.Dot(groundProbe.LastNormal, Vec3.Down) > 0.9f);

        // Lifts the ball off by a teleport; the end must be reported to both sides although the
        // ball never moved away by its own velocity.
        ball.Transform.Position = new Vec3(0, 5, 0);
        f.Ticks(2);
        Assert.Equal(1, ballProbe.Ends);
        Assert.Equal(1, groundProbe.Ends);
    }

    [Fact]
    public void Callbacks_reach_the_colliders_child_object_and_the_bodys_object()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var root = new GameObject(f.Scene, "Root");
        root.Transform.Position = new Vec3(0, 2, 0);
        // The root has the body but no collider of its own; its shapes come from the two children
        // below.
        RigidBody rb = root.AddComponent<RigidBody>();
        var rootProbe = root.AddComponent<CallbackProbe>();
        var foot = new GameObject(f.Scene, "Foot");
        foot.Transform.SetParent(root.Transform, keepWorldPose: false);
        // The foot is 0.2 m tall around -0.5, so its sole is 0.6 m below the root, which gives the
        // resting height checked at the end.
        foot.Transform.LocalPosition = new Vec3(0, -0.5f, 0);
        foot.AddComponent<BoxCollider>().Size = new Vec3(0.5f, 0.2f, 0.5f);
        var footProbe = foot.AddComponent<CallbackProbe>();
        var sensor = new GameObject(f.Scene, "Sensor");
        sensor.Transform.SetParent(root.Transform, keepWorldPose: false);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.Size = new Vec3(0.2f, 2f, 0.2f);
        sensorBox.IsTrigger = true;
        var sensorProbe = sensor.AddComponent<CallbackProbe>();
        f.Live();
        // The foot finds its body on the parent object, which is what lets one contact be reported
        // to both objects.
        Assert.Same(rb, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);
        f.Seconds(2f);
        Assert.Equal(1, footProbe.Begins);
        // The body's object hears of the foot's contact exactly once, the same as the foot itself.
        Assert.Equal(1, rootProbe.Begins);
        Assert.True(rootProbe.Stays > 0 && footProbe.Stays > 0);
        // The trigger child reaches the ground (it spans 1 m below the root): enter on the sensor and on the body.
        Assert.Equal(1, sensorProbe.Enters);
        Assert.Equal(1, rootProbe.Enters);
        // The body rests on its foot: origin 0.5 m above the foot's centre, foot 0.1 m tall.
        Assert.InRange(rb.Position.Y, 0.55f, 0.65f);
    }

    [Fact]
    public void Disabled_components_do_not_receive_callbacks()
    {
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody ball = f.Ball("Ball", new Vec3(0, 1f, 0));
        var probe = ball.GameObject.AddComponent<CallbackProbe>();
        // Switched off before the world goes live, so even the very first contact must not reach
        // it.
        probe.Enabled = false;
        f.Live();
        f.Seconds(1f);
        Assert.Equal(0, probe.Begins + probe.Stays);
    }

    [Fact]
    public void Raycasts_see_only_the_layers_in_the_mask_and_skip_triggers()
    {
        var f = new PhysicsFixture();
        f.Ground(layer: 3);
        var wall = new GameObject(f.Scene, "Wall") { Layer = 5 };
        wall.Transform.Position = new Vec3(0, 2, 0);
        wall.AddComponent<BoxCollider>().Size = new Vec3(2, 0.2f, 2);
        var trigger = new GameObject(f.Scene, "Trigger");
        trigger.Transform.Position = new Vec3(0, 4, 0);
        var tb = trigger.AddComponent<BoxCollider>();
        tb.IsTrigger = true;
        f.Live();
        Vec3 from = new(0, 10, 0);
        // The trigger at y = 4 is nearer than the wall, but a plain ray passes through it.
        Assert.True(f.World.Raycast(from, Vec3.Down, out RaycastHit hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The wall is 0.2 m thick around y = 2, so its top is at 2.1 and the ray from 10 travels
        // 7.9.
        Assert.Equal(7.9f, hit.Distance, 1e-3f);
        Assert.True(Vec3.Dot(hit.Normal, Vec3.Up) > 0.99f);
        // A mask with bit 3 alone lets the ray through the wall on layer 5 down to the ground.
        Assert.True(f.World.Raycast(from, Vec3.Down, out hit, 100f, 1 << 3));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(new Vec3(0, 0, 0), hit.Point);
        // Five metres down from y = 10 ends at 5, well above the ground at 0.
        Assert.False(f.World.Raycast(from, Vec3.Down, out _, 5f, 1 << 3), "beyond the maximum distance");
        Assert.False(f.World.Raycast(from, Vec3.Down, out _, 100f, 1 << 7));
        // Asking for triggers makes the one above the wall the nearest hit, with the mask open to
        // all layers.
        Assert.True(f.World.Raycast(from, Vec3.Down, out hit, 100f, ~0, hitTriggers: true));
        Assert.Equal("Trigger", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_against_one_collider_counts_what_the_full_ray_counts_on_it()
    {
        // Each collider on a layer of its own, so the full ray on that layer alone can hit only that collider.
        var f = new PhysicsFixture();
        BoxCollider ground = f.Ground(layer: 3).GetComponent<BoxCollider>()!;
        var wall = new GameObject(f.Scene, "Wall") { Layer = 5 };
        wall.Transform.Position = new Vec3(0, 2, 0);
        // Turned about two axes, so that the normals and distances compared below do not fall on a
        // world axis.
        wall.Transform.Rotation = Quat.Euler(0f, 30f, 10f);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vec3(2, 0.2f, 2);
        var trigger = new GameObject(f.Scene, "Trigger") { Layer = 6 };
        trigger.Transform.Position = new Vec3(0, 4, 0);
        var triggerBox = trigger.AddComponent<BoxCollider>();
        triggerBox.IsTrigger = true;
        // Set 0.3 m aside with a radius of 0.4, so the rays down the y axis strike it off centre,
        // where the normal is slanted.
        RigidBody ball = f.Ball("Ball", new Vec3(0.3f, 6, 0), radius: 0.4f, gravity: false);
        ball.GameObject.Layer = 7;
        var off = new GameObject(f.Scene, "Off") { Layer = 8 };
        off.Transform.Position = new Vec3(0, 7, 0);
        var offBox = off.AddComponent<BoxCollider>();
        f.Live();
        f.Ticks(1);
        // Switched off after a tick, once it has been part of the live world. It lies across the
        // downward rays, and both kinds of ray must miss it.
        offBox.Enabled = false;
        Collider[] colliders = { ground, wallBox, triggerBox, ball.GetComponent<SphereCollider>()!, offBox };
        (Vec3 From, Vec3 Direction, float Max, bool Triggers)[] rays =
        {
            (new Vec3(0, 10, 0), Vec3.Down, 100f, false),
            (new Vec3(0, 10, 0), Vec3.Down, 100f, true),
            (new Vec3(0, 10, 0), Vec3.Down, 5f, true),                   // ends above all but the ball and the trigger
            (new Vec3(0, 10, 0), Vec3.Down, float.PositiveInfinity, true),
            (new Vec3(0.5f, 2, 0.2f), new Vec3(0, -3, 0), 100f, false),  // from inside the wall: not a hit on it
            (new Vec3(-5, 1.9f, 0.1f), Vec3.Right, 100f, false),
            (new Vec3(0, 10, 0), Vec3.Up, 100f, true),                   // away from everything
        };
        foreach ((Vec3 from, Vec3 direction, float max, bool triggers) in rays)
        {
            foreach (Collider c in colliders)
            {
                // A mask for this collider's layer alone turns the full ray into the reference
                // answer for the single-collider ray.
                int mask = 1 << c.GameObject.Layer;
                bool expected = f.World.Raycast(from, direction, out RaycastHit want, max, mask, triggers);
                bool actual = f.World.RaycastCollider(c, from, direction, out RaycastHit got, max, mask, triggers);
                string what = $"{c.Name} from {from} along {direction} to {max}, triggers {triggers}";
                Assert.True(expected == actual, what);
                // On a miss there is no hit to compare; the agreement on missing is what counted.
                if (!expected) continue;
                Assert.Same(want.Collider, got.Collider);
                // Compared without tolerance: the two calls must give the same numbers, not merely
                // close ones.
                Assert.Equal(want.Distance, got.Distance);
                Assert.Equal(want.Point, got.Point);
                Assert.Equal(want.Normal, got.Normal);
                // The same ray with this layer cleared and all others set must miss, which shows
                // that the single-collider ray obeys the mask too.
                Assert.False(f.World.RaycastCollider(c, from, direction, out _, max, ~mask, triggers), what + ", layer left out of the mask");
            }
        }
    }

    [Fact]
    public void The_layer_matrix_decides_which_bodies_collide()
    {
        // Turns off the one pair 2 and 4. The ground is on 4, so the box on layer 2 falls through
        // while the one on layer 1 lands.
        var f = new PhysicsFixture(host => host.Layers.SetCollision(2, 4, false));
        f.Ground(layer: 4);
        RigidBody passes = f.Box("Passes", new Vec3(-2, 1, 0));
        passes.GameObject.Layer = 2;
        RigidBody stops = f.Box("Stops", new Vec3(2, 1, 0));
        stops.GameObject.Layer = 1;
        f.Live();
        f.Seconds(1.5f);
        Assert.True(passes.Position.Y < -1f);
        Assert.InRange(stops.Position.Y, 0.45f, 0.55f);
        // Ray casts follow only the mask, not the matrix.
        Assert.True(f.World.Raycast(new Vec3(2, 5, 0), Vec3.Down, out RaycastHit hit, 10f, 1 << 4));
    }

    [Fact]
    public void A_switched_off_collider_lets_bodies_and_rays_through_until_switched_on()
    {
        var f = new PhysicsFixture();
        GameObject ground = f.Ground();
        var shelf = new GameObject(f.Scene, "Shelf");
        shelf.Transform.Position = new Vec3(0, 2, 0);
        var shelfBox = shelf.AddComponent<BoxCollider>();
        shelfBox.Size = new Vec3(4, 0.2f, 4);
        RigidBody box = f.Box("Box", new Vec3(0, 3, 0), size: new Vec3(0.5f, 0.5f, 0.5f));
        f.Live();
        f.Seconds(1f);
        // The shelf's top is at 2.1 and the box is 0.5 m tall, so it rests at 2.35.
        Assert.InRange(box.Position.Y, 2.3f, 2.4f);
        shelfBox.Enabled = false;
        // Cast with no tick in between, so switching off must show in queries at once. At x = 1.5
        // the ray is over the shelf, which reaches to 2, and clear of the box.
        Assert.True(f.World.Raycast(new Vec3(1.5f, 5, 0), Vec3.Down, out RaycastHit hit));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        f.Seconds(1f);
        // With the shelf gone the box falls to the ground and rests at half its height, 0.25.
        Assert.InRange(box.Position.Y, 0.2f, 0.3f);
        // The box now lies below the shelf, so switching the shelf back on does not trap or push
        // it.
        shelfBox.Enabled = true;
        Assert.True(f.World.Raycast(new Vec3(1.5f, 5, 0), Vec3.Down, out hit));
        Assert.Same(shelfBox, hit.Collider);
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        var f = new PhysicsFixture();
        f.Ground(layer: 3);
        RigidBody near = f.Ball("Near", new Vec3(0, 5, 0), gravity: false);
        f.Ball("Far", new Vec3(5, 5, 0), gravity: false);
        f.Live();
        var results = new List<Collider>();
        // The ball is 0.8 m away here and 1.2 m in the miss below, so its radius plus the query's
        // 0.5 must lie between the two.
        Assert.Equal(1, f.World.OverlapSphere(new Vec3(0.8f, 5, 0), 0.5f, results));
        Assert.Same(near.GetComponent<SphereCollider>(), results[0]);
        Assert.Equal(0, f.World.OverlapSphere(new Vec3(1.2f, 5, 0), 0.5f, results));
        // The sphere at y = 0.2 reaches 0.3 m into the ground; the same sphere with a mask for
        // layer 2 must find nothing.
        Assert.Equal(1, f.World.OverlapSphere(new Vec3(0, 0.2f, 0), 0.5f, results, 1 << 3));
        Assert.Equal(0, f.World.OverlapSphere(new Vec3(0, 0.2f, 0), 0.5f, results, 1 << 2));
    }

    [Fact]
    public void Joined_parts_do_not_collide_unless_asked()
    {
        // A fresh world for either setting, so that no contact carries over from the first pass.
        foreach (bool enable in new[] { false, true })
        {
            var f = new PhysicsFixture();
            RigidBody a = f.Box("A", new Vec3(0, 3, 0), gravity: false);
            a.IsKinematic = true;
            // Only 0.2 m above A, deep inside it, so the two would touch in the first step if
            // nothing kept them apart.
            RigidBody b = f.Box("B", new Vec3(0, 3.2f, 0), gravity: false);
            var probe = b.GameObject.AddComponent<CallbackProbe>();
            var joint = b.GameObject.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = a;
            joint.EnableCollision = enable;
            f.Live();
            f.Ticks(5);
            Assert.Equal(enable ? 1 : 0, probe.Begins);
        }
    }

    [Fact]
    public void Bodies_of_one_collision_group_pass_through_each_other_but_not_through_others()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var doll = new GameObject(f.Scene, "Doll");
        CollisionGroup group = doll.AddComponent<CollisionGroup>();
        // The lower box stands on the ground and the upper one exactly on top of it, so the upper
        // one stays up only if the two collide.
        RigidBody lower = f.Box("lower", new Vec3(0, 0.5f, 0));
        RigidBody upper = f.Box("upper", new Vec3(0, 1.5f, 0));
        lower.Transform.SetParent(doll.Transform);
        upper.Transform.SetParent(doll.Transform);
        RigidBody stranger = f.Box("stranger", new Vec3(3, 1.5f, 0));
        RigidBody below = f.Box("below", new Vec3(3, 0.5f, 0));
        f.Live();
        f.Seconds(1f);

        // The group has a number of its own by now; zero would mean that it had none.
        Assert.NotEqual(0, group.Id);
        // The upper box sank from 1.5 through the lower one to the ground, where it rests near
        // 0.5.
        Assert.True(upper.Position.Y < 0.6f, $"the upper part rests on its own group's part at {upper.Position.Y:0.00}");
        // The control pair is stacked the same way without a group, so it must still stand near
        // 1.5.
        Assert.True(stranger.Position.Y > 1.4f, $"bodies outside the group still stack: {stranger.Position.Y:0.00}");

        // Switched off, the group's parts collide again: a part dropped from above lands on the other.
        group.Enabled = false;
        // The drop starts clear of the lower box, so the upper one lands on it near 1.5 instead of
        // being pushed out of an overlap.
        upper.Transform.Position = new Vec3(0, 2f, 0);
        f.Seconds(1f);
        Assert.True(upper.Position.Y > 1.4f, $"the upper part fell to {upper.Position.Y:0.00}");
    }
    // The broad-phase tree refuses a group's pairs before storing them, and a refused pair is offered again only when
    // a box moves out of its margin or its body wakes. Here nothing moves (no gravity, a kinematic part, no sleeping),
    // so a group switched off in play must bring its overlapping parts' pair back by itself; switched on again, the
    // parts pass through each other once more.
    [Fact]
    public void A_collision_group_switched_off_and_on_in_play_takes_effect_at_once()
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.AllowSleeping = false);
        var doll = new GameObject(f.Scene, "Doll");
        CollisionGroup group = doll.AddComponent<CollisionGroup>();
        RigidBody lower = f.Box("lower", new Vec3(0, 0.5f, 0), gravity: false);
        lower.IsKinematic = true;
        // The centres are 0.4 m apart, so the parts overlap deeply. With no gravity, any movement
        // of the upper one must come from a contact.
        RigidBody upper = f.Box("upper", new Vec3(0, 0.9f, 0), gravity: false);
        lower.Transform.SetParent(doll.Transform);
        upper.Transform.SetParent(doll.Transform);
        var probe = upper.GameObject.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(0.5f);
        Assert.Equal(0, probe.Begins);
        Assert.Equal(0.9f, upper.Position.Y, 3);

        // Two rounds, so that switching off is also tried on a group that has been switched back
        // on.
        for (int round = 0; round < 2; round++)
        {
            group.Enabled = false;
            f.Seconds(1f);
            Assert.True(probe.LastOther == lower.GetComponent<BoxCollider>(), $"round {round}: out of the group the parts touch");
            // The kinematic lower part cannot give way, so the whole push moves the upper one up
            // from 0.9.
            Assert.True(upper.Position.Y > 1.2f, $"round {round}: and the free part is pushed out: {upper.Position.Y:0.00}");

            group.Enabled = true;
            // Puts the upper part back into the overlap and stops it; the motion left from being
            // pushed out would otherwise spoil the check that it stays at 0.9.
            upper.Transform.SetPositionAndRotation(new Vec3(0, 0.9f, 0), Quat.Identity);
            upper.Velocity = upper.AngularVelocity = Vec3.Zero;
            // The probe's count runs on through the rounds, so the check is that nothing is added
            // to it from here.
            int begins = probe.Begins;
            f.Seconds(1f);
            Assert.Equal(begins, probe.Begins);
            Assert.True(MathF.Abs(upper.Position.Y - 0.9f) < 0.01f, $"round {round}: in the group again the parts pass: {upper.Position.Y:0.00}");
        }
    }
}
