/*
 * Drives a computer-controlled doll over run points and checks which one it heads for, how it
 * steers and how it copes with walls and holds. The helpers write the points into the level text
 * as objects P0, P1 and so on, then hand their paths to the doll as its ring, so array order is
 * visiting order. The patrol is already running once the arena has started. Tests of the flight
 * first stop all sequences and then start the search for a run point by hand, so that only one
 * routine steers. Results are read from the doll's run point index, the root joint's target
 * rotation and the root's position.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;

namespace Dollhunt.Tests.Game.Doll;

public class PatrolTests
{
    /// <summary>
    /// Each point becomes one object line appended to the flat ground, named by its index so that
    /// Patrol can refer to it by path.
    /// </summary>
    private static string RunPoints(params Vec3[] points)
    {
        var lines = new List<string> { DollArena.FlatGround };
        for (int i = 0; i < points.Length; i++)
        {
            Vec3 p = points[i];
            // Invariant formatting keeps the decimal point a point; under a culture with decimal
            // commas, 0.5 would split into two list items.
            lines.Add(FormattableString.Invariant($"  - {{name: P{i}, position: [{p.X}, {p.Y}, {p.Z}]}}"));
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Builds the same /P0, /P1 paths that RunPoints names, so the two must keep one naming scheme.
    /// Fields passed in extra come after the list.
    /// </summary>
    private static DollArena Patrol(Vec3[] points, params string[] extra)
    {
        string list = "runPoints: [" + string.Join(", ", Enumerable.Range(0, points.Length).Select(i => "/P" + i)) + "]";
        return DollArena.Create("doll-ai", RunPoints(points), dollFields: new[] { list }.Concat(extra).ToArray()).Start();
    }

    [Fact]
    public void Three_run_points_are_visited_in_order_and_the_ring_wraps()
    {
        DollArena arena = Patrol(new[] { new Vec3(0, 0, 10), new Vec3(10, 0, 10), new Vec3(10, 0, 0) });
        // Seeded with the starting index, since the callback records only changes; without it the
        // expected list would lack its leading 0.
        var visited = new List<int> { arena.Ai.RunPointIndex };
        arena.Run(40f, _ =>
        {
            if (arena.Ai.RunPointIndex != visited[^1]) visited.Add(arena.Ai.RunPointIndex);
        });
        Assert.True(visited.Count >= 5, $"visited {string.Join(",", visited)}");
        // The second 0 proves the wrap from the last point to the first, and the 1 after it proves
        // the ring goes on in order. Later visits are cut off, so a faster doll does not fail the
        // test.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, visited.Take(5));
        Assert.True(arena.Tilt < 20f);
    }

    [Fact]
    public void Steering_ignores_height_and_a_point_straight_overhead_keeps_the_facing()
    {
        // The point shares the doll's x and z, so the direction with height removed has almost no
        // length and gives no heading to turn to.
        DollArena arena = Patrol(new[] { new Vec3(0, 30, 0.0f) });
        Quat before = arena.Joint(DollPart.Root).TargetRotation;
        arena.Host.Step(DollArena.FrameTime);
        Quat after = arena.Joint(DollPart.Root).TargetRotation;
        Assert.True(after.IsFinite);
        Assert.True(Quat.Angle(before, after) < 1e-3f, $"turned by {Quat.Angle(before, after)}");
        Assert.Equal(0f, arena.Ai.VecToTargetFlat.Y);
        // The point is at y = 30, so this range puts the root 0.5 to 1.5 m above the ground and
        // shows that the unflattened vector keeps its height.
        Assert.InRange(arena.Ai.VecToTarget.Y, 28.5f, 29.5f);
    }

    [Fact]
    public void A_ring_entirely_within_reach_moves_on_without_hanging_the_frame()
    {
        // Arrivals chain within one frame until a point out of reach...
        DollArena chained = Patrol(new[] { new Vec3(1, 0, 0), new Vec3(-1, 0, 0), new Vec3(0, 0, 40) });
        // Read straight after the start, with no frame stepped here: P0 and P1 are each 1 m from
        // the doll and are passed at once, while P2 at 40 m holds the index.
        Assert.Equal(2, chained.Ai.RunPointIndex);
        // ...and a ring all within reach goes round once per frame instead of hanging the frame.
        DollArena arena = Patrol(new[] { new Vec3(1, 0, 0), new Vec3(-1, 0, 0), new Vec3(0, 0, 1) });
        arena.Run(0.5f);
        Assert.InRange(arena.Ai.RunPointIndex, 0, 2);
        Assert.True(arena.AllFinite());
    }

    // A wall across the way to P0, 10 m behind the doll; P1 lies ahead and off to the side, clear of it. The patrol
    // starts with P0, and so does the flight, which takes the first point behind the doll.
    private static readonly string WalledGround = RunPoints(new Vec3(0, 0, -10), new Vec3(12, 0, 6)) + """

          - name: Wall
            position: [0, 1.5, -5]
            components:
              - {type: BoxCollider, size: [8, 3, 0.5]}
        """;

    [Fact]
    public void A_patrolling_doll_kept_from_its_run_point_by_a_wall_gives_it_up_for_the_next()
    {
        DollArena arena = DollArena.Create("doll-ai", WalledGround, dollFields: new[] { "runPoints: [/P0, /P1]" }).Start();
        DollAI doll = arena.Ai;

        // The index can change to 1 by arrival or by giving up; the wall check that follows rules
        // out arrival through the wall.
        Assert.True(arena.RunUntil(() => doll.RunPointIndex == 1, 10f), $"the doll stayed at {arena.Root.Position}");
        Assert.True(arena.Root.Position.Z > -5f, "the doll went through the wall");
        Vec3 blocked = arena.Root.Position;
        arena.Run(3f);
        Assert.True(Vec3.Distance(arena.Root.Position, blocked) > 5f, $"the doll did not walk on from {blocked}");
    }

    [Fact]
    public void A_fleeing_doll_walks_round_a_wall_between_it_and_its_run_point()
    {
        DollArena arena = DollArena.Create("doll-ai", WalledGround, dollFields: new[] { "runPoints: [/P0, /P1]" }).Start();
        DollAI doll = arena.Ai;
        // The patrol has to end first, or both routines would set the heading and the run point
        // index.
        doll.StopAllSequences();
        doll.StartSequence(doll.FindTheRunPoint());
        Vec3 p0 = new(0, 0, -10);
        bool crossedTheWall = false;

        Assert.True(arena.RunUntil(() =>
        {
            Vec3 r = arena.Root.Position;
            // The wall is centred on z = -5, 0.5 m thick and 8 m wide. A root within 0.3 m of that
            // plane and less than 3.9 m from the middle is inside it, while one passing beyond the
            // 4 m end is not counted. The flag is kept with an or, so a single frame inside is
            // enough to fail.
            crossedTheWall |= MathF.Abs(r.Z + 5f) < 0.3f && MathF.Abs(r.X) < 3.9f;
            // Height is left out, and x needs no subtraction because P0 lies at x = 0. The doll's
            // own arrival distance decides when it is there.
            return new Vec3(r.X, 0f, r.Z - p0.Z).Magnitude < doll.TargetDistance;
        }, 15f), $"the doll never reached its run point; it is at {arena.Root.Position}");
        Assert.False(crossedTheWall);
    }

    [Fact]
    public void No_run_points_leaves_the_doll_walking_along_its_facing()
    {
        DollArena arena = DollArena.Create("doll-ai").Start();
        arena.Run(3f);
        Assert.True(arena.Root.Position.Z > 5f, arena.Root.Position.ToString());
    }

    [Fact]
    public void Hold_and_release_toggle_the_root_and_leave_the_stop_factor_alone()
    {
        DollArena arena = Patrol(new[] { new Vec3(0, 0, 30) });
        arena.Run(1f);
        // Set before the hold and read again after the release, so a change made by either call
        // would show.
        arena.Ai.StopFactor = 1;
        arena.Ai.MakeDollStop();
        Assert.True(arena.Ai.IsGrabbed);
        Assert.False(arena.Ai.WalkForward);
        // A kinematic root is what pins the doll: physics no longer moves it, hence the 5 cm limit
        // after a full second.
        Assert.True(arena.RootBody.IsKinematic);
        Vec3 held = arena.Root.Position;
        arena.Run(1f);
        Assert.True(Vec3.Distance(held, arena.Root.Position) < 0.05f, $"moved from {held} to {arena.Root.Position}");

        arena.Ai.MakeDollRun();
        Assert.False(arena.RootBody.IsKinematic);
        Assert.Equal(1, arena.Ai.StopFactor);
        arena.Run(1.5f);
        Assert.True(arena.Root.Position.Z > held.Z + 2f, $"walked from {held} to {arena.Root.Position}");
    }

    [Fact]
    public void While_held_the_patrol_keeps_turning_the_root_but_the_flight_does_not()
    {
        // P0 lies square to the doll's right, so after 0.2 s there is still turning left to
        // observe once the doll is held.
        DollArena arena = Patrol(new[] { new Vec3(20, 0, 0), new Vec3(-20, 0, -20) });
        arena.Run(0.2f);
        arena.Ai.MakeDollStop();
        Quat start = arena.Joint(DollPart.Root).TargetRotation;
        arena.Run(0.5f);
        Assert.True(Quat.Angle(start, arena.Joint(DollPart.Root).TargetRotation) > 5f, $"turned {Quat.Angle(start, arena.Joint(DollPart.Root).TargetRotation)}");

        arena.Ai.StopAllSequences();
        arena.Ai.StartSequence(arena.Ai.FindTheRunPoint());
        // Gives the search time to settle on a point, so that the next half second measures the
        // flight itself.
        arena.Run(0.1f);
        Quat flightStart = arena.Joint(DollPart.Root).TargetRotation;
        arena.Run(0.5f);
        // Untouched, so compared exactly: the angle between a quaternion and itself is not 0 when its length is a hair under 1.
        Assert.Equal(flightStart, arena.Joint(DollPart.Root).TargetRotation);
    }

    public static TheoryData<Vec3[], int, int> FlightCases => new()
    {
        // run points, chosen index, frames the search takes
        { new[] { new Vec3(0, 0, -10), new Vec3(0, 0, 10) }, 0, 1 },
        { new[] { new Vec3(0, 0, 10), new Vec3(0, 0, -10), new Vec3(5, 0, -10) }, 1, 2 },
        // ahead or exactly beside (dot 0 counts as ahead): every one is checked, one per frame, then 0 is taken
        { new[] { new Vec3(0, 0, 10), new Vec3(10, 0, 0), new Vec3(3, 0, 8) }, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(FlightCases))]
    public void The_flight_takes_the_first_run_point_behind_the_doll(Vec3[] points, int chosen, int frames)
    {
        DollArena arena = Patrol(points);
        arena.Ai.StopAllSequences();
        arena.Ai.StartSequence(arena.Ai.FindTheRunPoint());
        // Starts at 1 because the sequence checks its first point as soon as it is started: in the
        // first case the search is over before any frame is stepped.
        int taken = 1;
        while (arena.Ai.FindingRunPoint)
        {
            arena.Host.Step(DollArena.FrameTime);
            taken++;
        }
        Assert.Equal(chosen, arena.Ai.RunPointIndex);
        Assert.Equal(frames, taken);
    }
}
