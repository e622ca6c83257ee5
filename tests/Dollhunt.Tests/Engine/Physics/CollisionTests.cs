using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class CollisionTests
{
    private sealed class SlideDriver : Component
    {
        public RigidBody Body = null!;
        public float Speed;

        protected override void PhysicsTick()
        {
            Vec3 v = Body.velocity;
            Body.velocity = new Vec3(0f, v.y, Speed);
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
        f.Ground().GetComponent<BoxCollider>()!.friction = 0f;
        RigidBody box = f.Box("box", new Vec3(0, 0.5f, -15), size: new Vec3(0.7f, 1f, 0.7f));
        box.GetComponent<BoxCollider>()!.friction = 0f;
        var probe = box.gameObject.AddComponent<CallbackProbe>();
        var driver = box.gameObject.AddComponent<SlideDriver>();
        driver.Body = box;
        driver.Speed = speed;
        f.Live();
        f.Seconds(2f);
        Assert.Equal(1, probe.begins);
        Assert.Equal(0, probe.ends);
        Assert.True(probe.stays > 90, $"{probe.stays} stays in 100 steps");
        Assert.True(Vec3.Dot(probe.lastNormal, Vec3.up) > 0.99f, $"normal {probe.lastNormal}");
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_but_does_not_stop_a_falling_body()
    {
        var f = new PhysicsFixture();
        var zone = new GameObject(f.Scene, "Zone");
        zone.transform.position = new Vec3(0, 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vec3(4, 1, 4);
        box.isTrigger = true;
        var zoneProbe = zone.AddComponent<CallbackProbe>();
        RigidBody ball = f.Ball("Ball", new Vec3(0, 4, 0), radius: 0.25f);
        var ballProbe = ball.gameObject.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(1.5f);
        Assert.True(ball.position.y < 0f, "the trigger did not stop the ball");
        Assert.Equal(1, zoneProbe.enters);
        Assert.Equal(1, zoneProbe.exits);
        Assert.Equal(1, ballProbe.enters);
        Assert.Equal(1, ballProbe.exits);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneProbe.lastOther);
        Assert.Same(box, ballProbe.lastOther);
        Assert.Equal(0, zoneProbe.begins);
        Assert.Equal(0, ballProbe.begins);
    }

    [Fact]
    public void A_static_trigger_resting_on_static_ground_reports_nothing_until_a_body_enters()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var pad = new GameObject(f.Scene, "Pad");
        pad.transform.position = new Vec3(0, 0.5f, 0);
        var box = pad.AddComponent<BoxCollider>();
        box.size = new Vec3(2, 1.2f, 2);
        box.isTrigger = true;
        var probe = pad.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(0.5f);
        Assert.Equal(0, probe.enters);

        f.Ball("Ball", new Vec3(0, 3, 0), radius: 0.25f);
        f.Seconds(1f);
        Assert.Equal(1, probe.enters);
    }

    [Fact]
    public void A_solid_contact_reports_begin_stay_and_end_and_stops_the_body()
    {
        var f = new PhysicsFixture();
        GameObject ground = f.Ground();
        var groundProbe = ground.AddComponent<CallbackProbe>();
        RigidBody ball = f.Ball("Ball", new Vec3(0, 1.5f, 0), radius: 0.5f);
        var ballProbe = ball.gameObject.AddComponent<CallbackProbe>();
        f.Live();
        f.Seconds(1.5f);
        Assert.InRange(ball.position.y, 0.45f, 0.55f);
        Assert.Equal(1, ballProbe.begins);
        Assert.True(ballProbe.stays > 10);
        Assert.Equal(0, ballProbe.ends);
        Assert.Equal(1, groundProbe.begins);
        Assert.Same(ground.GetComponent<BoxCollider>(), ballProbe.lastOther);
        Assert.True(Vec3.Dot(ballProbe.lastNormal, Vec3.up) > 0.9f, $"normal on the ball {ballProbe.lastNormal} points away from the ground");
        Assert.True(Vec3.Dot(groundProbe.lastNormal, Vec3.down) > 0.9f);

        ball.transform.position = new Vec3(0, 5, 0);
        f.Ticks(2);
        Assert.Equal(1, ballProbe.ends);
        Assert.Equal(1, groundProbe.ends);
    }

    [Fact]
    public void Callbacks_reach_the_colliders_child_object_and_the_bodys_object()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var root = new GameObject(f.Scene, "Root");
        root.transform.position = new Vec3(0, 2, 0);
        RigidBody rb = root.AddComponent<RigidBody>();
        var rootProbe = root.AddComponent<CallbackProbe>();
        var foot = new GameObject(f.Scene, "Foot");
        foot.transform.SetParent(root.transform, keepWorldPose: false);
        foot.transform.localPosition = new Vec3(0, -0.5f, 0);
        foot.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.2f, 0.5f);
        var footProbe = foot.AddComponent<CallbackProbe>();
        var sensor = new GameObject(f.Scene, "Sensor");
        sensor.transform.SetParent(root.transform, keepWorldPose: false);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.size = new Vec3(0.2f, 2f, 0.2f);
        sensorBox.isTrigger = true;
        var sensorProbe = sensor.AddComponent<CallbackProbe>();
        f.Live();
        Assert.Same(rb, foot.GetComponent<BoxCollider>()!.attachedRigidbody);
        f.Seconds(2f);
        Assert.Equal(1, footProbe.begins);
        Assert.Equal(1, rootProbe.begins);
        Assert.True(rootProbe.stays > 0 && footProbe.stays > 0);
        // The trigger child reaches the ground (it spans 1 m below the root): enter on the sensor and on the body.
        Assert.Equal(1, sensorProbe.enters);
        Assert.Equal(1, rootProbe.enters);
        // The body rests on its foot: origin 0.5 m above the foot's centre, foot 0.1 m tall.
        Assert.InRange(rb.position.y, 0.55f, 0.65f);
    }

    [Fact]
    public void Disabled_components_do_not_receive_callbacks()
    {
        var f = new PhysicsFixture();
        f.Ground();
        RigidBody ball = f.Ball("Ball", new Vec3(0, 1f, 0));
        var probe = ball.gameObject.AddComponent<CallbackProbe>();
        probe.enabled = false;
        f.Live();
        f.Seconds(1f);
        Assert.Equal(0, probe.begins + probe.stays);
    }

    [Fact]
    public void Raycasts_see_only_the_layers_in_the_mask_and_skip_triggers()
    {
        var f = new PhysicsFixture();
        f.Ground(layer: 3);
        var wall = new GameObject(f.Scene, "Wall") { layer = 5 };
        wall.transform.position = new Vec3(0, 2, 0);
        wall.AddComponent<BoxCollider>().size = new Vec3(2, 0.2f, 2);
        var trigger = new GameObject(f.Scene, "Trigger");
        trigger.transform.position = new Vec3(0, 4, 0);
        var tb = trigger.AddComponent<BoxCollider>();
        tb.isTrigger = true;
        f.Live();
        Vec3 from = new(0, 10, 0);
        Assert.True(f.World.Raycast(from, Vec3.down, out RaycastHit hit));
        Assert.Equal("Wall", hit.collider.name);
        Assert.Equal(7.9f, hit.distance, 1e-3f);
        Assert.True(Vec3.Dot(hit.normal, Vec3.up) > 0.99f);
        Assert.True(f.World.Raycast(from, Vec3.down, out hit, 100f, 1 << 3));
        Assert.Equal("Ground", hit.collider.name);
        Assert.Equal(new Vec3(0, 0, 0), hit.point);
        Assert.False(f.World.Raycast(from, Vec3.down, out _, 5f, 1 << 3), "beyond the maximum distance");
        Assert.False(f.World.Raycast(from, Vec3.down, out _, 100f, 1 << 7));
        Assert.True(f.World.Raycast(from, Vec3.down, out hit, 100f, ~0, hitTriggers: true));
        Assert.Equal("Trigger", hit.collider.name);
    }

    [Fact]
    public void A_ray_against_one_collider_counts_what_the_full_ray_counts_on_it()
    {
        // Each collider on a layer of its own, so the full ray on that layer alone can hit only that collider.
        var f = new PhysicsFixture();
        BoxCollider ground = f.Ground(layer: 3).GetComponent<BoxCollider>()!;
        var wall = new GameObject(f.Scene, "Wall") { layer = 5 };
        wall.transform.position = new Vec3(0, 2, 0);
        wall.transform.rotation = Quat.Euler(0f, 30f, 10f);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.size = new Vec3(2, 0.2f, 2);
        var trigger = new GameObject(f.Scene, "Trigger") { layer = 6 };
        trigger.transform.position = new Vec3(0, 4, 0);
        var triggerBox = trigger.AddComponent<BoxCollider>();
        triggerBox.isTrigger = true;
        RigidBody ball = f.Ball("Ball", new Vec3(0.3f, 6, 0), radius: 0.4f, gravity: false);
        ball.gameObject.layer = 7;
        var off = new GameObject(f.Scene, "Off") { layer = 8 };
        off.transform.position = new Vec3(0, 7, 0);
        var offBox = off.AddComponent<BoxCollider>();
        f.Live();
        f.Ticks(1);
        offBox.enabled = false;
        Collider[] colliders = { ground, wallBox, triggerBox, ball.GetComponent<SphereCollider>()!, offBox };
        (Vec3 From, Vec3 Direction, float Max, bool Triggers)[] rays =
        {
            (new Vec3(0, 10, 0), Vec3.down, 100f, false),
            (new Vec3(0, 10, 0), Vec3.down, 100f, true),
            (new Vec3(0, 10, 0), Vec3.down, 5f, true),                   // ends above all but the ball and the trigger
            (new Vec3(0, 10, 0), Vec3.down, float.PositiveInfinity, true),
            (new Vec3(0.5f, 2, 0.2f), new Vec3(0, -3, 0), 100f, false),  // from inside the wall: not a hit on it
            (new Vec3(-5, 1.9f, 0.1f), Vec3.right, 100f, false),
            (new Vec3(0, 10, 0), Vec3.up, 100f, true),                   // away from everything
        };
        foreach ((Vec3 from, Vec3 direction, float max, bool triggers) in rays)
        {
            foreach (Collider c in colliders)
            {
                int mask = 1 << c.gameObject.layer;
                bool expected = f.World.Raycast(from, direction, out RaycastHit want, max, mask, triggers);
                bool actual = f.World.RaycastCollider(c, from, direction, out RaycastHit got, max, mask, triggers);
                string what = $"{c.name} from {from} along {direction} to {max}, triggers {triggers}";
                Assert.True(expected == actual, what);
                if (!expected) continue;
                Assert.Same(want.collider, got.collider);
                Assert.Equal(want.distance, got.distance);
                Assert.Equal(want.point, got.point);
                Assert.Equal(want.normal, got.normal);
                Assert.False(f.World.RaycastCollider(c, from, direction, out _, max, ~mask, triggers), what + ", layer left out of the mask");
            }
        }
    }

    [Fact]
    public void The_layer_matrix_decides_which_bodies_collide()
    {
        var f = new PhysicsFixture(host => host.Layers.SetCollision(2, 4, false));
        f.Ground(layer: 4);
        RigidBody passes = f.Box("Passes", new Vec3(-2, 1, 0));
        passes.gameObject.layer = 2;
        RigidBody stops = f.Box("Stops", new Vec3(2, 1, 0));
        stops.gameObject.layer = 1;
        f.Live();
        f.Seconds(1.5f);
        Assert.True(passes.position.y < -1f);
        Assert.InRange(stops.position.y, 0.45f, 0.55f);
        // Ray casts follow only the mask, not the matrix.
        Assert.True(f.World.Raycast(new Vec3(2, 5, 0), Vec3.down, out RaycastHit hit, 10f, 1 << 4));
    }

    [Fact]
    public void A_switched_off_collider_lets_bodies_and_rays_through_until_switched_on()
    {
        var f = new PhysicsFixture();
        GameObject ground = f.Ground();
        var shelf = new GameObject(f.Scene, "Shelf");
        shelf.transform.position = new Vec3(0, 2, 0);
        var shelfBox = shelf.AddComponent<BoxCollider>();
        shelfBox.size = new Vec3(4, 0.2f, 4);
        RigidBody box = f.Box("Box", new Vec3(0, 3, 0), size: new Vec3(0.5f, 0.5f, 0.5f));
        f.Live();
        f.Seconds(1f);
        Assert.InRange(box.position.y, 2.3f, 2.4f);
        shelfBox.enabled = false;
        Assert.True(f.World.Raycast(new Vec3(1.5f, 5, 0), Vec3.down, out RaycastHit hit));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.collider);
        f.Seconds(1f);
        Assert.InRange(box.position.y, 0.2f, 0.3f);
        shelfBox.enabled = true;
        Assert.True(f.World.Raycast(new Vec3(1.5f, 5, 0), Vec3.down, out hit));
        Assert.Same(shelfBox, hit.collider);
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
        Assert.Equal(1, f.World.OverlapSphere(new Vec3(0.8f, 5, 0), 0.5f, results));
        Assert.Same(near.GetComponent<SphereCollider>(), results[0]);
        Assert.Equal(0, f.World.OverlapSphere(new Vec3(1.2f, 5, 0), 0.5f, results));
        Assert.Equal(1, f.World.OverlapSphere(new Vec3(0, 0.2f, 0), 0.5f, results, 1 << 3));
        Assert.Equal(0, f.World.OverlapSphere(new Vec3(0, 0.2f, 0), 0.5f, results, 1 << 2));
    }

    [Fact]
    public void Joined_parts_do_not_collide_unless_asked()
    {
        foreach (bool enable in new[] { false, true })
        {
            var f = new PhysicsFixture();
            RigidBody a = f.Box("A", new Vec3(0, 3, 0), gravity: false);
            a.isKinematic = true;
            RigidBody b = f.Box("B", new Vec3(0, 3.2f, 0), gravity: false);
            var probe = b.gameObject.AddComponent<CallbackProbe>();
            var joint = b.gameObject.AddComponent<ConfigurableJoint>();
            joint.connectedBody = a;
            joint.enableCollision = enable;
            f.Live();
            f.Ticks(5);
            Assert.Equal(enable ? 1 : 0, probe.begins);
        }
    }

    [Fact]
    public void Bodies_of_one_collision_group_pass_through_each_other_but_not_through_others()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var doll = new GameObject(f.Scene, "Doll");
        CollisionGroup group = doll.AddComponent<CollisionGroup>();
        RigidBody lower = f.Box("lower", new Vec3(0, 0.5f, 0));
        RigidBody upper = f.Box("upper", new Vec3(0, 1.5f, 0));
        lower.transform.SetParent(doll.transform);
        upper.transform.SetParent(doll.transform);
        RigidBody stranger = f.Box("stranger", new Vec3(3, 1.5f, 0));
        RigidBody below = f.Box("below", new Vec3(3, 0.5f, 0));
        f.Live();
        f.Seconds(1f);

        Assert.NotEqual(0, group.Id);
        Assert.True(upper.position.y < 0.6f, $"the upper part rests on its own group's part at {upper.position.y:0.00}");
        Assert.True(stranger.position.y > 1.4f, $"bodies outside the group still stack: {stranger.position.y:0.00}");

        // Switched off, the group's parts collide again: a part dropped from above lands on the other.
        group.enabled = false;
        upper.transform.position = new Vec3(0, 2f, 0);
        f.Seconds(1f);
        Assert.True(upper.position.y > 1.4f, $"the upper part fell to {upper.position.y:0.00}");
    }
}
