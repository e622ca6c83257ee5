using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// The player's monster moves as a body does on the arena's walkable ground: it slides along what it meets, follows
/// the ground's height, never ends up where it cannot get out, and the ground arrow points the way it can walk.
/// </summary>
public class MonsterMovementTests
{
    /// <summary>A monster-side arena without its dolls, so that no bite stops the monster.</summary>
    private static MonsterSideArena Empty(int level)
    {
        var a = new MonsterSideArena(level: level);
        a.Scene.FindByPath("/DollRobotsAgainstPlayer")!.SetActive(false);
        return a;
    }

    private static NavGrid Ground(MonsterSideArena a) => NavigationSurface.For(a.Scene).GetGrid(a.Monster.GroundClearance);

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    public static TheoryData<string, int, float, float, float, float> Corners() => new()
    {
        // Name, arena, start x and z, stick; each start stands on the ground a little short of the obstacle.
        { "round rock, a little off its centre", 1, 10.4f, -9f, 0f, 1f },
        { "rock turned 20 degrees, head on", 1, 4f, 3f, 0f, 1f },
        { "cannon", 1, -10f, -6f, 0f, 1f },
        { "the forge's corner, round to its west side", 6, -8.5f, -5f, -0.3f, 0.95f },
        { "pillar at the pit's corner", 3, -10.4f, -15f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_monster_driven_into_a_convex_corner_keeps_moving_along_it(string name, int level, float x, float z, float h, float v)
    {
        var a = Empty(level);
        NavGrid ground = Ground(a);
        var start = new Vec3(x, 0f, z);
        Assert.True(ground.IsWalkable(start), $"{name}: the case must start on the monster's ground");
        a.PlaceMonster(start, new Vec3(h, 0f, v));
        a.Stick(h, v);
        float offGround = 0f;
        a.RunUntil(() =>
        {
            if (!ground.IsWalkable(a.Monster.Transform.Position)) offGround += ArenaPlay.FrameTime;
            return false;
        }, 1.5f);
        Vec3 midway = a.Monster.Transform.Position;
        a.RunUntil(() =>
        {
            if (!ground.IsWalkable(a.Monster.Transform.Position)) offGround += ArenaPlay.FrameTime;
            return false;
        }, 1.5f);
        float moved = Vec3.Distance(Flat(midway), Flat(a.Monster.Transform.Position));
        // A fifth of its run speed or more: the arenas' monsters run at different speeds.
        float least = 0.2f * a.Monster.RunSpeed * 1.5f;
        Assert.True(moved > least, $"{name}: moved {moved:0.00} m in the last 1.5 s (at least {least:0.00}), stuck at {a.Monster.Transform.Position}");
        Assert.True(offGround < 0.1f, $"{name}: {offGround:0.00} s off its ground (it went into the obstacle)");
    }

    [Fact]
    public void Off_its_ground_the_monster_moves_back_toward_it_and_not_deeper()
    {
        // Pushed into the band round a rock (as a hazard's blow does), the stick into the rock does not take it on
        // through; the stick away brings it back.
        var a = Empty(1);
        NavGrid ground = Ground(a);
        var rock = new Vec3(10f, 0f, -3f);
        var inBand = new Vec3(10f, 0f, -5.5f);
        Assert.False(ground.IsWalkable(inBand));
        a.PlaceMonster(inBand, Vec3.Forward);
        a.Stick(0f, 1f);
        float nearest = float.MaxValue;
        a.RunUntil(() =>
        {
            nearest = MathF.Min(nearest, Vec3.Distance(Flat(a.Monster.Transform.Position), rock));
            return false;
        }, 1f);
        Assert.True(nearest > 2.4f, $"went into the rock: {nearest:0.00} m from its centre");
        a.Stick(0f, -1f);
        Assert.True(a.RunUntil(() => ground.IsWalkable(a.Monster.Transform.Position), 1f), "never got back onto its ground");
    }

    /// <summary>Points of every arena's walkable ground that the monster cannot walk to from its start (the engine's own paths say so).</summary>
    public static TheoryData<int> Arenas()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i < ProjectLevels.Project.LevelList("arena").Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void No_arena_traps_the_monster(int level)
    {
        // Wherever a blow may leave it on walkable ground cut off from the rest, steering home brings it back.
        var a = Empty(level);
        NavGrid ground = Ground(a);
        Vec3 home = a.Monster.Transform.Position;
        var path = new NavPath();
        var islands = new List<Vec3>();
        for (float z = ground.OriginZ + 1f; z < ground.OriginZ + ground.Depth * ground.CellSize && islands.Count < 6; z += 1.5f)
        {
            for (float x = ground.OriginX + 1f; x < ground.OriginX + ground.Width * ground.CellSize && islands.Count < 6; x += 1.5f)
            {
                var p = new Vec3(x, 0f, z);
                if (!ground.IsWalkable(p) || ground.FindPath(home, p, path) == NavPathStatus.Complete) continue;
                if (islands.Any(i => Vec3.Distance(i, p) < 6f)) continue;
                islands.Add(new Vec3(x, ground.SampleHeight(p), z));
            }
        }
        foreach (Vec3 island in islands)
        {
            a.PlaceMonster(island, Vec3.Forward);
            Vec3 d = Flat(home - island).Normalized;
            a.Stick(d.X, d.Z);
            bool back = a.RunUntil(() => ground.FindPath(home, a.Monster.Transform.Position, path) == NavPathStatus.Complete
                && ground.IsWalkable(a.Monster.Transform.Position), 6f);
            Assert.True(back, $"arena {level}: trapped from {island}, now at {a.Monster.Transform.Position}");
        }
    }

    [Fact]
    public void The_monster_walks_down_into_the_sunken_pit_and_out_again()
    {
        var a = Empty(3);
        NavGrid ground = Ground(a);
        var path = new NavPath();
        var pit = new Vec3(-5f, -1.2f, 0f);
        var northRim = new Vec3(0f, 0f, 13f);
        Assert.Equal(NavPathStatus.Complete, ground.FindPath(a.Monster.Transform.Position, pit, path));

        bool SteerTo(Vec3 goal, float seconds) => a.RunUntil(() =>
        {
            Vec3 here = a.Monster.Transform.Position;
            if (Vec3.Distance(Flat(here), Flat(goal)) < 1f) return true;
            Vec3 to = goal - here;
            if (ground.FindPath(here, goal, path) != NavPathStatus.Invalid && path.Corners.Count > 1) to = path.Corners[1] - here;
            Vec3 dir = Flat(to).Normalized;
            a.Stick(dir.X, dir.Z);
            return false;
        }, seconds);

        Assert.True(SteerTo(pit, 12f), $"never reached the pit floor: at {a.Monster.Transform.Position}");
        a.Stick(0f, 0f);
        a.Run(0.2f);
        Assert.InRange(a.Monster.Transform.Position.Y, -1.35f, -1.05f);
        Assert.True(SteerTo(northRim, 12f), $"never climbed out: at {a.Monster.Transform.Position}");
        Assert.InRange(a.Monster.Transform.Position.Y, -0.15f, 0.15f);
    }

    [Fact]
    public void The_ground_arrow_points_along_the_walkable_way_not_through_a_pillar()
    {
        // The nearest doll stands behind a pillar: the straight line runs through it, the arrow goes round.
        var a = new MonsterSideArena(level: 3);
        NavGrid ground = Ground(a);
        var from = new Vec3(-10.5f, 0f, -4f);
        a.PlaceMonster(from, Vec3.Back);
        a.Run(0.1f);
        GameObject arrow = a.Scene.FindByPath("/JoystickCanvas")!.GetComponentInChildren<Dollhunt.Game.Flow.GoalHud>()!.Pointer!;
        Assert.True(arrow.ActiveSelf);
        Vec3 doll = a.Dolls[0].Root.Transform.Position;
        Assert.False(ground.LineOfSight(from, doll), "the case needs the straight way blocked");
        Vec3 at = Flat(arrow.Transform.Position);
        Assert.True(ground.IsWalkable(at), $"the arrow at {at} lies in the pillar");
        // It lies on the monster's own way to the doll and points along it.
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, ground.FindPath(from, doll, path));
        float off = float.MaxValue;
        Vec3 legDirection = Vec3.Zero;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            Vec3 p0 = Flat(path.Corners[i - 1]), p1 = Flat(path.Corners[i]);
            Vec3 leg = p1 - p0;
            float t = System.Math.Clamp(Vec3.Dot(at - p0, leg) / leg.SqrMagnitude, 0f, 1f);
            float d = Vec3.Distance(at, p0 + leg * t);
            if (d < off) (off, legDirection) = (d, leg);
        }
        Assert.True(off < 0.3f, $"the arrow at {at} is {off:0.00} m off the monster's way");
        Assert.True(Vec3.Angle(Flat(arrow.Transform.Forward), legDirection) < 10f, "the arrow does not point along the way");
    }
}
