/*
 * Checks how a ContactTracker turns reported collider pairs into enter, exit, begin, stay and end
 * callbacks. Fixture spaces colliders apart in a live scene, so that a test decides which pairs a
 * step reports; Step runs one tracker step, and the probes count or journal what reaches their
 * objects. The tracker carries pairs over from one step to the next, so the expected counts build
 * on the steps before. The last test uses a real physics world instead and reads the world's own
 * counts.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

public class ContactTrackerTests
{
    /// <summary>Colliders on kinematic bodies in a live scene (so they have ids and are awake), each with a callback probe.</summary>
    private static (ContactTracker, Collider[], CallbackProbe[]) Fixture(int count, bool triggers)
    {
        var f = new PhysicsFixture();
        var colliders = new Collider[count];
        var probes = new CallbackProbe[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(f.Scene, "c" + i);
            go.Transform.Position = new Vec3(i * 10, 0, 0);
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.IsTrigger = triggers;
            RigidBody rb = go.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            colliders[i] = box;
            probes[i] = go.AddComponent<CallbackProbe>();
        }
        f.Live();
        var tracker = new ContactTracker(_ => null, () => false);
        return (tracker, colliders, probes);
    }

    /// <summary>
    /// The order matters: the step is opened, pairs are recorded, then gathered and dispatched. The
    /// empty contact span means that a touch has no solver contact to draw on, just what
    /// RecordTouch was given.
    /// </summary>
    private static void Step(ContactTracker tracker, bool threaded, Action record)
    {
        tracker.BeginStep(threaded);
        record();
        tracker.Gather(Span<Jitter2.Dynamics.ContactData>.Empty, 4);
        tracker.Dispatch();
    }

    [Fact]
    public void Overlaps_recorded_on_many_threads_at_once_are_all_delivered_once()
    {
        const int n = 24;
        (ContactTracker tracker, Collider[] c, CallbackProbe[] probes) = Fixture(n, triggers: true);

        // Every pair, each reported twice, from worker threads at the same time.
        Step(tracker, threaded: true, () => Parallel.For(0, n * n * 2, k =>
        {
            // Halving k gives two neighbouring indices the same pair: k = 96 and 97 both give 48,
            // so i = 0 and j = 2. The test i < j drops self-pairs and the mirrored half.
            int i = k / 2 % n, j = k / 2 / n;
            if (i < j) tracker.RecordOverlap(c[i], c[j]);
        }));

        // With 24 colliders that is 24 * 23 / 2 = 276 pairs, and each probe meets the 23 others; a
        // pair counted twice would raise either number.
        Assert.Equal(n * (n - 1) / 2, tracker.OverlapCount);
        Assert.All(probes, p => Assert.Equal(n - 1, p.Enters));

        // The next step sees only the first pair still overlapping: every other pair exits.
        Step(tracker, threaded: true, () => tracker.RecordOverlap(c[1], c[0]));
        Assert.Equal(1, tracker.OverlapCount);
        Assert.True(tracker.IsOverlapping(c[0], c[1]));
        // Collider 0 had 23 partners and keeps one, so 22 exit, while collider 5 loses all 23. The
        // unchanged enter count shows that the kept pair did not enter again, although it was now
        // reported as (1, 0).
        Assert.Equal(n - 2, probes[0].Exits);
        Assert.Equal(n - 1, probes[5].Exits);
        Assert.Equal(n - 1, probes[0].Enters);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_go_out_in_the_same_order_whatever_order_the_pairs_were_met_in(bool triggers)
    {
        // Jitter2 meets pairs in an order that changes from run to run; the game must not see that.
        (int, int)[] pairs = [(0, 3), (2, 1), (4, 0), (1, 3), (5, 2), (0, 1)];
        // Plays three steps on a fresh fixture and returns one journal shared by the six probes,
        // so the order between objects is compared as well as the order within one.
        List<string> Play(Func<(int, int)[], IEnumerable<(int, int)>> order, bool threaded)
        {
            (ContactTracker tracker, Collider[] c, CallbackProbe[] probes) = Fixture(6, triggers);
            var journal = new List<string>();
            foreach (CallbackProbe p in probes) p.Journal = journal;
            void Record((int, int)[] met)
            {
                void One((int A, int B) p)
                {
                    if (triggers) tracker.RecordOverlap(c[p.A], c[p.B]);
                    else tracker.RecordTouch(c[p.A], c[p.B], Vec3.Zero, Vec3.Up, ContactTracker.PairKey((ulong)p.A + 1, (ulong)p.B + 1));
                }
                if (threaded) Parallel.ForEach(order(met), One);
                else foreach ((int, int) p in order(met)) One(p);
            }
            Step(tracker, threaded, () => Record(pairs));
            // Leaves out (0, 3) and (2, 1), which end; the other four go on.
            Step(tracker, threaded, () => Record(pairs[2..]));
            // Just (4, 0) goes on from the step before; (0, 3) and (2, 1) begin again, and (1, 3),
            // (5, 2) and (0, 1) end.
            Step(tracker, threaded, () => Record(pairs[..3]));
            return journal;
        }

        List<string> expected = Play(p => p, threaded: false);
        Assert.Equal(expected, Play(p => p.Reverse(), threaded: false));
        Assert.Equal(expected, Play(p => p.Reverse(), threaded: true));
        // Two sides each: 6 begin; 4 stay and 2 end; 1 stays, 2 begin again and 3 end (triggers: no stays).
        Assert.Equal(triggers ? 2 * (6 + 2 + 2 + 3) : 2 * (6 + 4 + 2 + 1 + 2 + 3), expected.Count);
    }

    [Fact]
    public void A_touch_without_a_contact_point_begins_stays_and_ends_with_a_normal_for_each_side()
    {
        (ContactTracker tracker, Collider[] c, CallbackProbe[] probes) = Fixture(2, triggers: false);

        for (int step = 0; step < 3; step++)
        {
            // Reported with the colliders the other way round: the tracker orders the pair and turns the normal.
            Step(tracker, threaded: false, () => tracker.RecordTouch(c[1], c[0], Vec3.Zero, Vec3.Up));
        }
        Assert.Equal((1, 2, 0), (probes[0].Begins, probes[0].Stays, probes[0].Ends));
        Assert.Equal((1, 2, 0), (probes[1].Begins, probes[1].Stays, probes[1].Ends));
        // The pair was reported as (1, 0) with the normal up: the collider named second receives
        // it as given, the one named first receives it reversed.
        Assert.True(Vec3.Approximately(probes[1].LastNormal, Vec3.Down), $"{probes[1].LastNormal}");
        Assert.True(Vec3.Approximately(probes[0].LastNormal, Vec3.Up), $"{probes[0].LastNormal}");
        Assert.True(tracker.IsTouching(c[0], c[1]));

        // A step that reports nothing is what ends a touch; there is no separate call for it.
        Step(tracker, threaded: false, () => { });
        Assert.Equal(1, probes[0].Ends);
        Assert.Equal(1, probes[1].Ends);
        Assert.Equal(0, tracker.ContactCount);
    }

    [Fact]
    public void A_pair_with_a_trigger_never_pushes_and_is_answered_before_the_narrow_phase()
    {
        var f = new PhysicsFixture();
        var zone = new GameObject(f.Scene, "Zone");
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(4, 1, 4);
        // The ball's centre lies inside the zone, whose top is at 0.5, and gravity is off, so any
        // speed it gains would come from a contact with the trigger.
        RigidBody ball = f.Ball("ball", new Vec3(0, 0.2f, 0), gravity: false);
        CallbackProbe probe = zone.AddComponent<CallbackProbe>();
        f.Live();
        f.Ticks(3);

        // Three ticks of unbroken overlap give one enter.
        Assert.Equal(1, probe.Enters);
        Assert.Equal(1, f.World.OverlapCount);
        Assert.Equal(0, f.World.ContactCount);
        Assert.True(ball.Velocity.SqrMagnitude < 1e-8f, $"the trigger pushed the ball: {ball.Velocity}");
        // Jitter2 holds no contact at all: the pair was turned away before one was made, not made
        // and then ignored.
        Assert.Equal(0, f.World.Native.RawData.Contacts.Length);
    }
}
