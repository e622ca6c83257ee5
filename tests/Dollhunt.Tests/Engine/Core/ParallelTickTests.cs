/*
 * Runs component ticks as batches, on Jitter2's workers or on one thread, and checks that the
 * world ends up as ordered ticks would leave it. Row builds the shared scene of balls, joints,
 * shelves and floor, and Batch feeds its pushers straight to a TickBatch without a host frame. The
 * tests of tick order and of forbidden calls instead set the scene's TickBatching and go through
 * Host.RunFrame. Tests that read a body's Native need the fixture live first, which Row sees to.
 */
using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using Dollhunt.Tests.Engine.Physics;
using JVector = Jitter2.LinearMath.JVector;

namespace Dollhunt.Tests.Engine.Core;

/// <summary>
/// Batched ticks (<see cref="TickBatch"/>): many components writing the shared queues at once from Jitter2's workers,
/// the order the world receives, the opt-in rule and the calls a parallel tick may not make.
/// </summary>
public class ParallelTickTests
{
    /// <summary>Writes its own joint, pushes its own body and casts a ray, all in one physics tick.</summary>
    [ParallelPhysicsTick]
    private sealed class Pusher : Component
    {
        public RigidBody Body = null!;
        public ConfigurableJoint Joint = null!;
        /// <summary>
        /// Position in the row; it also sets the joint angle and the force, so a result can be
        /// traced back to its pusher.
        /// </summary>
        public int Index;
        public Vec3 Impulse;
        /// <summary>
        /// Off for tests whose bodies must come to rest, since a force in each tick would keep them
        /// moving.
        /// </summary>
        public bool Push = true;
        public int RayMask = ~0;
        public bool RayHit;
        public Collider? RayCollider;

        protected override void PhysicsTick()
        {
            if (Push)
            {
                // The angle repeats after 40 pushers: index 85 gets 5.
                Joint.TargetRotation = Quat.Euler(Index % 40, 0f, 0f);
                // The force grows with the index, and pusher 0 queues a force of zero, which still
                // has to show up in the world's queue.
                Body.AddForce(new Vec3(0f, Index, 0f));
            }
            if (Impulse != Vec3.Zero) Body.AddForce(Impulse, ForceMode.Impulse);
            // The ray starts 5 above the ball's centre and points down, so with a mask that admits
            // the ball's layer it meets its own ball before the shelf or the floor.
            RayHit = Physics.Raycast(Transform.Position + Vec3.Up * 5f, Vec3.Down, out RaycastHit hit, 20f, RayMask);
            RayCollider = hit.Collider;
        }
    }

    /// <summary>
    /// With a spacing of 3, the x positions run from -384 to 381, which fits the floor's width of
    /// 800.
    /// </summary>
    private const int Count = 256;

    /// <summary>A row of balls, each held in place by a joint to the world and pushed by its own <see cref="Pusher"/>; a floor on layer 1, a shelf on layer 2 under every other ball.</summary>
    private static (PhysicsFixture f, Pusher[] pushers) Row(bool sleeping = false, bool continuous = false, bool held = true, bool push = true)
    {
        var f = new PhysicsFixture(h => h.PhysicsSettings.AllowSleeping = sleeping);
        GameObject floor = f.Ground(layer: 1);
        floor.GetComponent<BoxCollider>()!.Size = new Vec3(800, 1, 40);
        var pushers = new Pusher[Count];
        for (int i = 0; i < Count; i++)
        {
            float x = (i - Count / 2) * 3f;
            if (i % 2 == 0)
            {
                var shelf = new GameObject(f.Scene, "Shelf" + i) { Layer = 2 };
                shelf.Transform.Position = new Vec3(x, 1f, 0f);
                shelf.AddComponent<BoxCollider>().Size = new Vec3(1f, 0.2f, 1f);
            }
            RigidBody rb = f.Ball("Ball" + i, new Vec3(x, 3f, 0f), gravity: false);
            if (continuous) rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            var joint = rb.GameObject.AddComponent<ConfigurableJoint>();
            // Locking the three linear motions pins the ball in place. With held off the joint is
            // still added, so Pusher.Joint is set in either case, but the ball can drift.
            if (held) joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
            joint.AngularXDrive = joint.AngularYZDrive = new AngularDrive(100f, 10f, float.PositiveInfinity);
            Pusher p = rb.GameObject.AddComponent<Pusher>();
            p.Body = rb;
            p.Joint = joint;
            p.Index = i;
            p.Push = push;
            // Shelves (or nothing, where there is no shelf), the floor, or the ball itself first.
            p.RayMask = (i % 3) switch { 0 => 1 << 2, 1 => 1 << 1, _ => ~0 };
            pushers[i] = p;
        }
        f.Live();
        // These ticks also run the pushers once the scene is live; a tick empties the world's
        // queues, so a batch run afterwards starts with none waiting.
        f.Ticks(2);
        return (f, pushers);
    }

    /// <summary>Runs every pusher's physics tick as one batch, on the workers or on this thread.</summary>
    private static void Batch(PhysicsFixture f, Pusher[] pushers, bool parallel)
    {
        // The order matters: Begin, then Add in the order the world is to receive the work, then
        // Run.
        var batch = new TickBatch();
        batch.Begin();
        foreach (Pusher p in pushers) batch.Add(p);
        batch.Run(static c => c.RunPhysicsTick(), f.World, parallel);
    }

    [Fact]
    public void Joint_updates_and_forces_queued_from_the_workers_reach_the_world_in_tick_order()
    {
        var (f, pushers) = Row();
        Batch(f, pushers, parallel: true);
        // Workers finish in no fixed order, so equal sequences show that the queue was put back
        // into the order of Add, with one entry per joint. The cast makes the element type match
        // the queue's.
        Assert.Equal(pushers.Select(p => (Joint)p.Joint), f.World.QueuedJointUpdates);
        Assert.Equal(pushers.Select(p => p.Body), f.World.QueuedForces);

        // The queued forces act in the step like forces pushed on the main thread.
        f.Ticks(1);
        Assert.Empty(f.World.QueuedJointUpdates);
        // Follows from the force being the index: 200 upward against 100.
        Assert.True(pushers[200].Body.Velocity.Y > pushers[100].Body.Velocity.Y);
    }

    [Fact]
    public void Impulses_from_the_workers_wake_sleeping_bodies_after_the_batch()
    {
        // Free balls without forces or gravity have nothing to keep them awake, so four seconds
        // are enough for them to sleep.
        var (f, pushers) = Row(sleeping: true, held: false, push: false);
        f.Seconds(4f);
        // Guards the setup: if a body were still awake, the wake-up checked below would prove
        // nothing.
        Assert.All(pushers, p => Assert.False(p.Body.Native!.IsActive));
        var before = pushers.Select(p => p.Transform.Position).ToArray();
        // Set only after the bodies sleep, as the pushers also tick in the ordinary steps before.
        foreach (Pusher p in pushers) p.Impulse = new Vec3(0.5f, 0f, 0f);
        Batch(f, pushers, parallel: true);
        // Left enabled, the pushers would apply their impulse again in the next tick and wake the
        // bodies themselves, hiding a wake-up lost by the batch.
        foreach (Pusher p in pushers) p.Enabled = false;
        // Workers only mark a body for waking or re-fitting; both marks must be used up by the
        // time Run returns.
        Assert.All(pushers, p => Assert.False(p.Body.DeferredWake || p.Body.DeferredRefit));
        // Woken for the next step: a sleeping body would not move.
        f.Ticks(1);
        for (int i = 0; i < Count; i++)
        {
            Assert.True(pushers[i].Body.Native!.IsActive, pushers[i].Name);
            // The impulse gives 0.5 m/s, so one step of 0.02 s moves the body 0.01; the check asks
            // for half of that.
            Assert.True(pushers[i].Transform.Position.X > before[i].X + 0.005f, pushers[i].Name);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swept_body_pushed_from_the_workers_keeps_its_place_in_the_broad_phase_unless_it_slept(bool asleep)
    {
        // Awake: drifting bodies the step has re-fitted; asleep: the same bodies at rest long enough to sleep.
        var (f, pushers) = Row(sleeping: asleep, continuous: true, held: false, push: false);
        if (asleep) f.Seconds(4f);
        else
        {
            foreach (Pusher p in pushers) p.Body.Velocity = new Vec3(0f, 0f, 1f);
            f.Ticks(10);
        }
        // The leaves are recorded before the batch, so that an awake body's box can be compared
        // with what it was.
        Jitter2.Collision.DynamicTree tree = f.World.Native.DynamicTree;
        var before = pushers.Select(p => Leaf(tree, p.Body)).ToArray();
        foreach (Pusher p in pushers) p.Impulse = new Vec3(100f, 0f, 0f);
        Batch(f, pushers, parallel: true);
        for (int i = 0; i < Count; i++)
        {
            var (box, shape) = Leaf(tree, pushers[i].Body);
            // The swept box reaches where the push carries the body in one step (100 m/s for 0.02 s).
            Assert.True(shape.WorldBoundingBox.Max.X > pushers[i].Transform.Position.X + 1.9f, pushers[i].Name);
            // A re-inserted leaf holds exactly the shape's current box, which is expected of a
            // body that slept. An awake body must keep its old leaf box unchanged, although its
            // own swept box has just grown by about 2 along x.
            if (asleep) Assert.True(box.Equals(new Jitter2.Collision.TreeBox(shape.WorldBoundingBox)), $"{pushers[i].Name} was not re-inserted");
            else Assert.True(box.Equals(before[i].Box), $"{pushers[i].Name} was re-inserted");
        }
    }

    /// <summary>
    /// Finds the body's leaf in the broad-phase tree through the node index kept by its first
    /// shape. The leaf's box and the shape's own box are separate values and may differ, which is
    /// what the caller compares.
    /// </summary>
    private static (Jitter2.Collision.TreeBox Box, Jitter2.Collision.Shapes.RigidBodyShape Shape) Leaf(Jitter2.Collision.DynamicTree tree, RigidBody body)
    {
        Jitter2.Collision.Shapes.RigidBodyShape shape = body.Native!.Shapes[0];
        return (tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox, shape);
    }

    [Fact]
    public void Rays_cast_from_the_workers_at_once_hit_what_they_hit_one_at_a_time()
    {
        var (f, pushers) = Row();
        // The reference pass on this thread. No step runs between it and the parallel passes, so
        // nothing moves and the rays must give the same hits.
        Batch(f, pushers, parallel: false);
        var serial = pushers.Select(p => (p.RayHit, p.RayCollider)).ToArray();
        // A race may not show in a single pass, so the comparison is repeated.
        for (int round = 0; round < 5; round++)
        {
            Batch(f, pushers, parallel: true);
            Assert.Equal(serial, pushers.Select(p => (p.RayHit, p.RayCollider)));
        }
        // Keeps the comparison meaningful: the rays must really have hit balls (layer 0), the
        // floor (1) and shelves (2).
        foreach (int layer in new[] { 0, 1, 2 }) Assert.Contains(serial, s => s.RayCollider?.GameObject.Layer == layer);
        // Pusher 3 is such a miss: its mask admits shelves only, and odd positions have none.
        Assert.Contains(serial, s => !s.RayHit);
    }

    [Fact]
    public void Debug_lines_drawn_from_many_threads_at_once_are_all_kept_up_to_the_capacity()
    {
        var draw = new DebugDraw { Enabled = true };
        System.Threading.Tasks.Parallel.For(0, 3000, i => draw.Line(new Vec3(i, 0, 0), Vec3.Zero, Color.White));
        // The threads add lines in no fixed order, so the start points are sorted first. Each
        // number from 0 to 2999 must then appear once, which shows a line neither lost nor
        // overwritten.
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => (float)i), draw.Lines.ToArray().Select(l => l.From.X).Order());
        // Brings the total to 6000 lines, so the test holds only while Capacity is between 3000
        // and 6000.
        System.Threading.Tasks.Parallel.For(0, 3000, i => draw.Line(Vec3.Zero, Vec3.Zero, Color.White));
        Assert.Equal(DebugDraw.Capacity, draw.Lines.Length);
    }

    [Fact]
    public void A_body_pushed_in_a_batch_reads_back_its_new_velocity_at_once()
    {
        var (f, pushers) = Row();
        // Each tick writes only the slot of its own index, so the workers need no lock.
        var seen = new Vec3[Count];
        var batch = new TickBatch();
        batch.Begin();
        foreach (Pusher p in pushers) batch.Add(p);
        // Uses its own action instead of Batch, because the velocity has to be read inside the
        // tick, before the batch ends.
        batch.Run(c =>
        {
            var p = (Pusher)c;
            p.Body.Velocity = new Vec3(p.Index, 0f, 0f);
            // VelocityChange adds to the velocity directly, so pusher 7 must read (7, 1, 0) at
            // once; a change held back until the end of the batch would still show the old value.
            p.Body.AddForce(new Vec3(0f, 1f, 0f), ForceMode.VelocityChange);
            seen[p.Index] = p.Body.Velocity;
        }, f.World, parallel: true);
        for (int i = 0; i < Count; i++) Assert.Equal(new Vec3(i, 1f, 0f), seen[i]);
    }

    // ---- the opt-in rule ----

    [ParallelPhysicsTick]
    [ParallelFrameTick]
    private class Declares : Component
    {
        protected override void PhysicsTick() { }
        protected override void FrameTick() { }
    }

    /// <summary>
    /// Has no override of its own, so the attributes on Declares, where the overrides are written,
    /// still decide.
    /// </summary>
    private sealed class Inherits : Declares { }

    /// <summary>
    /// Its new PhysicsTick carries no attribute, so physics falls back to serial, while the
    /// inherited FrameTick stays parallel. A subclass therefore has to opt in again for each tick
    /// it overrides.
    /// </summary>
    private sealed class OverridesAgain : Declares
    {
        protected override void PhysicsTick() { }
    }

    [ParallelFrameTick]
    private sealed class FrameOnly : Component
    {
        protected override void PhysicsTick() { }
        protected override void FrameTick() { }
    }

    /// <summary>
    /// The columns are the type, whether its physics tick is parallel and whether its frame tick
    /// is. Pusher is false for frames, as it has no frame tick override.
    /// </summary>
    public static TheoryData<Type, bool, bool> OptIns => new()
    {
        { typeof(Declares), true, true },
        { typeof(Inherits), true, true },
        { typeof(OverridesAgain), false, true },
        { typeof(FrameOnly), false, true },
        { typeof(Pusher), true, false },
    };

    [Theory]
    [MemberData(nameof(OptIns))]
    public void A_tick_runs_in_parallel_only_when_the_class_declaring_its_override_says_so(Type type, bool physics, bool frame)
    {
        TickKinds kinds = TickKindsOf.Get(type);
        Assert.Equal(physics, (kinds & TickKinds.ParallelPhysics) != 0);
        Assert.Equal(frame, (kinds & TickKinds.ParallelFrame) != 0);
    }

    // ---- order ----

    private sealed class Serial : Component
    {
        /// <summary>
        /// The log is shared by the four components of the order test and is set right after each
        /// is added, before the scene goes live.
        /// </summary>
        public List<string> Ticks = null!;
        protected override void PhysicsTick() => Ticks.Add(Name);
        protected override void FrameTick() => Ticks.Add(Name);
    }

    [ParallelPhysicsTick]
    [ParallelFrameTick]
    private sealed class Batched : Component
    {
        public List<string> Ticks = null!;
        protected override void PhysicsTick() => Add();
        protected override void FrameTick() => Add();
        private void Add()
        {
            // List is not made for writes from several threads, and this class allows its ticks to
            // run on workers.
            lock (Ticks) Ticks.Add(Name);
        }
    }

    [Theory]
    [InlineData(false, "a b c d")]
    [InlineData(true, "b d a c")]
    public void Batched_components_tick_before_the_others_and_without_batching_all_tick_in_their_order(bool batched, string expected)
    {
        var f = new PhysicsFixture();
        var log = new List<string>();
        new GameObject(f.Scene, "a").AddComponent<Serial>().Ticks = log;
        new GameObject(f.Scene, "b").AddComponent<Batched>().Ticks = log;
        new GameObject(f.Scene, "c").AddComponent<Serial>().Ticks = log;
        new GameObject(f.Scene, "d").AddComponent<Batched>().Ticks = log;
        // Serial mode batches the ticks but runs them on one thread, so b comes before d in each
        // run; null leaves batching off.
        f.Scene.TickBatching = batched ? BatchedTicks.Serial : null;
        f.Live();
        f.Host.RunFrame(PhysicsFixture.Dt);
        string once = expected;
        // One frame of Dt holds one physics tick and one frame tick, both writing to the log, so
        // the order appears twice: "b d a c b d a c".
        Assert.Equal($"{once} {once}", string.Join(" ", log));
    }

    // ---- what a parallel tick may not do ----

    [ParallelPhysicsTick]
    private sealed class Misbehaves : Component
    {
        /// <summary>
        /// Does nothing until a test swaps it, so the component can tick harmlessly while the scene
        /// settles.
        /// </summary>
        public Action<Misbehaves> Act = _ => { };
        protected override void PhysicsTick() => Act(this);
        public IEnumerator Routine() { yield break; }
        public void Nothing() { }
        /// <summary>
        /// These three properties let the acts, which are written outside this class, reach the
        /// component's scene, log and host.
        /// </summary>
        public Scene LevelScene => Scene;
        public DebugLog LevelLog => Log;
        public GameHost LevelHost => Host;
    }

    /// <summary>
    /// Each name must also be a key of ForbiddenActs; a missing one fails the lookup, not the rule
    /// under test.
    /// </summary>
    public static TheoryData<string> Forbidden => new()
    {
        "sequence", "schedule", "log", "sound", "create", "destroy", "destroy component", "switch object", "switch component", "add component",
    };

    private static readonly Dictionary<string, Action<Misbehaves>> ForbiddenActs = new()
    {
        ["sequence"] = m => m.StartSequence(m.Routine()),
        ["schedule"] = m => m.Schedule(nameof(Misbehaves.Nothing), 1f),
        ["log"] = m => m.LevelLog.Write("hello"),
        ["sound"] = m => m.LevelHost.Audio.PlayOneShot("click", 1f),
        ["create"] = m => m.LevelScene.CreateObject("new"),
        ["destroy"] = m => m.LevelScene.Destroy(m.GameObject),
        ["destroy component"] = m => m.LevelScene.Destroy(m),
        ["switch object"] = m => m.GameObject.SetActive(false),
        ["switch component"] = m => m.Enabled = false,
        ["add component"] = m => m.GameObject.AddComponent<Serial>(),
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_parallel_tick_that_touches_the_whole_level_throws_and_the_level_is_left_as_it_was(string what)
    {
        var f = new PhysicsFixture();
        var components = new List<Misbehaves>();
        for (int i = 0; i < 40; i++) components.Add(new GameObject(f.Scene, "m" + i).AddComponent<Misbehaves>());
        f.Live();
        // One ordinary tick first, so that the components are running before one of them
        // misbehaves.
        f.Ticks(1);
        // Only one of the 40 breaks the rule, from the middle of the batch, so its error has to
        // get out past the ticks that behave.
        components[17].Act = ForbiddenActs[what];
        f.Scene.TickBatching = BatchedTicks.Parallel;
        // Throws demands this exact type, so an AggregateException from the workers would fail the
        // test.
        var error = Assert.Throws<InvalidOperationException>(() => f.Host.RunFrame(PhysicsFixture.Dt));
        Assert.Contains("parallel tick", error.Message);
        // The call must be refused before it takes effect: the object is still active, and the
        // component still enabled and not destroyed.
        Assert.True(components[17].GameObject.ActiveSelf && components[17].Enabled && !components[17].IsDestroyed);
        // Catches an object created or removed in spite of the exception.
        Assert.Equal(40, f.Scene.Objects.Count);
    }
}
