using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;

namespace Dollhunt.Tests.Engine.Navigation;

public class PathQueryTests
{
    private const float Radius = 0.5f;

    [Fact]
    public void A_path_around_a_wall_keeps_the_radius_off_it_and_smoothing_shortens_it()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 10); // x in [-0.5, 0.5], z in [-5, 5]
        NavigationSurface surface = level.Surface(radius: Radius);
        level.GoLive();

        var path = new NavPath();
        NavPathStatus status = surface.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(new Vec3(-5, 0, 0), path.Corners[0]);
        Assert.Equal(new Vec3(5, 0, 0), path.End);
        foreach (Vec3 p in NavTestLevel.Samples(path.Corners))
            Assert.True(NavTestLevel.DistanceToRect(p, -0.5f, 0.5f, -5f, 5f) >= Radius, $"path point {p} is closer than the radius to the wall");

        float raw = surface.Grid.Query.LastRawLength;
        Assert.True(path.Length < raw - 0.3f, $"smoothed {path.Length} m should be shorter than the grid path {raw} m");
        // Around one end of the wall: straight legs past the inflated end, no longer than the clearance needs
        // (the grid keeps between the radius and the radius plus about a cell's diagonal off the wall).
        float tightest = 2f * MathF.Sqrt(4.5f * 4.5f + 5.5f * 5.5f);
        Assert.InRange(path.Length, tightest, 16.2f);
        Assert.InRange(path.Corners.Count, 3, 4);
    }

    [Fact]
    public void A_path_never_cuts_a_corner_between_two_diagonal_blocks()
    {
        var level = new NavTestLevel();
        // Two boxes touching at a corner: the gap at the corner is closed once inflated.
        level.Box("A", -1, -1, 2, 2);
        level.Box("B", 1, 1, 2, 2);
        NavigationSurface surface = level.Surface(radius: Radius);
        level.GoLive();

        var path = new NavPath();
        surface.FindPath(new Vec3(-3, 0, 3), new Vec3(3, 0, -3), path);
        foreach (Vec3 p in NavTestLevel.Samples(path.Corners))
        {
            Assert.True(NavTestLevel.DistanceToRect(p, -2, 0, -2, 0) >= Radius, $"{p} too close to A");
            Assert.True(NavTestLevel.DistanceToRect(p, 0, 2, 0, 2) >= Radius, $"{p} too close to B");
        }
    }

    [Fact]
    public void An_unreachable_goal_gives_the_nearest_reachable_point()
    {
        var level = new NavTestLevel();
        // A closed pen around (5, 0): inner half size 2, walls 0.5 thick, so its outside is 2.5 from the centre.
        level.Box("N", 5, 2.25f, 5, 0.5f);
        level.Box("S", 5, -2.25f, 5, 0.5f);
        level.Box("E", 7.25f, 0, 0.5f, 5);
        level.Box("W", 2.75f, 0, 0.5f, 5);
        NavigationSurface surface = level.Surface(radius: Radius);
        level.GoLive();

        var path = new NavPath();
        var goal = new Vec3(5, 0, 0);
        NavPathStatus status = surface.FindPath(new Vec3(-6, 0, 0), goal, path);

        Assert.Equal(NavPathStatus.Partial, status);
        float d = NavPath.HorizontalDistance(path.End, goal);
        // Outside the pen, as near as the radius allows (plus the cell margin).
        Assert.InRange(d, 2.5f + Radius, 2.5f + Radius + 0.45f);
        Assert.True(surface.Grid.IsWalkable(path.End));
        // The end is really reachable: a path to it is complete.
        var check = new NavPath();
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vec3(-6, 0, 0), path.End, check));
    }

    [Fact]
    public void A_goal_inside_an_obstacle_leads_to_the_nearest_walkable_point_beside_it()
    {
        var level = new NavTestLevel();
        level.Box("Rock", 4, 0, 3, 3);
        NavigationSurface surface = level.Surface(radius: Radius);
        level.GoLive();

        var path = new NavPath();
        // 0.5 m inside the rock's west face, 1.5 m from the others.
        NavPathStatus status = surface.FindPath(new Vec3(-5, 0, 0), new Vec3(3, 0, 0.2f), path);

        Assert.Equal(NavPathStatus.Complete, status);
        float clearance = NavTestLevel.DistanceToRect(path.End, 2.5f, 5.5f, -1.5f, 1.5f);
        Assert.InRange(clearance, Radius, Radius + 0.45f);
        Assert.True(path.End.X < 2.5f, $"the end {path.End} should be just west of the rock");
    }

    [Fact]
    public void A_start_off_the_walkable_cells_is_moved_onto_them()
    {
        var level = new NavTestLevel();
        level.Box("Rock", 0, 0, 2, 2);
        NavigationSurface surface = level.Surface(radius: Radius);
        level.GoLive();

        var path = new NavPath();
        var start = new Vec3(0.9f, 0, 0); // inside the inflated rock
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(start, new Vec3(5, 0, 0), path));
        Assert.Equal(start, path.Corners[0]);
        Assert.True(surface.Grid.IsWalkable(path.Corners[1]));
    }

    [Fact]
    public void A_rotated_box_blocks_its_own_footprint_not_its_bounding_square()
    {
        var level = new NavTestLevel();
        level.Box("Beam", 0, 0, 6, 0.5f, yawDegrees: 45f);
        NavigationSurface surface = level.Surface(radius: 0.25f);
        level.GoLive();
        NavGrid grid = surface.Grid;

        // Along the beam's long axis (45° between +x and −z for a positive yaw), 2.5 m out: inside the beam.
        Vec3 along = Quat.Euler(0, 45, 0) * new Vec3(2.5f, 0, 0);
        Assert.False(grid.IsWalkable(along));
        // The corner of its axis-aligned bounding square, far from the beam itself: open.
        Assert.True(grid.IsWalkable(new Vec3(1.8f, 0, 1.8f)));
        Assert.True(grid.IsWalkable(new Vec3(-1.8f, 0, -1.8f)));
    }

    [Fact]
    public void A_tilted_box_is_a_ramp_whose_height_the_bake_follows()
    {
        var level = new NavTestLevel();
        GameObject ramp = level.Scene.CreateObject("Ramp");
        ramp.Layer = NavTestLevel.GroundLayer;
        ramp.Transform.SetPositionAndRotation(new Vec3(0, 0.5f, 0), Quat.Euler(-10f, 0, 0)); // rises toward +z
        ramp.AddComponent<Dollhunt.Engine.Physics.BoxCollider>().Size = new Vec3(4, 0.2f, 8);
        NavigationSurface surface = level.Surface(radius: 0.25f);
        level.GoLive();

        NavGrid grid = surface.Grid;
        float low = grid.SampleHeight(new Vec3(0, 0, -2)), high = grid.SampleHeight(new Vec3(0, 0, 2));
        Assert.InRange(high - low, 4f * MathF.Tan(10f * MathUtil.Deg2Rad) - 0.05f, 4f * MathF.Tan(10f * MathUtil.Deg2Rad) + 0.05f);
    }

    [Fact]
    public void Invalidating_the_bake_takes_a_new_wall_into_account()
    {
        var level = new NavTestLevel();
        NavigationSurface surface = level.Surface(radius: Radius);
        level.GoLive();
        var path = new NavPath();
        surface.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), path);
        Assert.Equal(2, path.Corners.Count);

        level.Box("Wall", 0, 0, 1, 10);
        surface.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), path);
        Assert.Equal(2, path.Corners.Count); // the old bake does not know the wall

        int version = surface.Version;
        surface.Invalidate();
        Assert.NotEqual(version, surface.Version);
        surface.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), path);
        Assert.True(path.Corners.Count > 2);
    }

    [Fact]
    public void A_level_without_a_surface_gets_one_on_demand_and_keeps_it()
    {
        var level = new NavTestLevel();
        level.GoLive();
        NavigationSurface a = NavigationSurface.For(level.Scene);
        NavigationSurface b = NavigationSurface.For(level.Scene);
        Assert.Same(a, b);
        Assert.True(a.Grid.IsWalkable(Vec3.Zero));
        Assert.False(a.Grid.IsWalkable(new Vec3(9.9f, 0, 0))); // within the radius of the floor's edge
    }
}
