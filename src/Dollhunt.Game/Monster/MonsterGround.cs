using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;

namespace Dollhunt.Game.Monster;

/// <summary>
/// The ground a steered monster walks on: the cells of the navigation grid (baked for its clearance) that it can
/// walk to from where it started, and how a step of the stick becomes a step over that ground.
/// </summary>
/// <remarks>
/// <para>A step that would leave the ground turns toward the blocking edge's tangent, the nearer way first, and
/// shrinks by the cosine of the turn: the step projected on the surface it meets, as a body slides along a wall or
/// round a post. Straight into a flat wall that leaves almost nothing, as it should; at a corner or a round rock
/// it keeps going.</para>
/// <para>Cells the grid calls walkable but that cannot be reached from the start (a pocket behind a rock, a ledge
/// cut off by the clearance) count as off the ground. A blow can leave the monster anywhere, so off the ground a
/// step is taken when it does not lead away from the nearest reachable cell, and only its part across that way
/// when it does: the monster never digs deeper into an obstacle and always finds its way back.</para>
/// <para>The reach is found once per bake (an opened gate rebakes); a step allocates nothing.</para>
/// </remarks>
public sealed class MonsterGround
{
    /// <summary>Turns tried, degrees, nearest first; beyond the last one the step is straight into the wall.</summary>
    private static readonly float[] Turns = [10f, 20f, 30f, 40f, 50f, 60f, 70f, 80f, 88f];

    /// <summary>How far a slide leans off the surface when the exact tangent clips a cell, as a share of its length.</summary>
    private static readonly float[] Lean = [0f, 0.2f, 0.5f];

    /// <summary>Radius of the neighbourhood that gives the blocking surface's normal, metres.</summary>
    private const float NormalRadius = 1.5f;

    /// <summary>Off the ground by no more than this, metres, the monster still slides as on it.</summary>
    private const float NearEdge = 0.6f;

    /// <summary>How far off the ground the way back is looked for, metres.</summary>
    private const float SearchDistance = 12f;

    private readonly NavigationSurface _surface;
    private readonly float _clearance;
    private readonly Vec3 _home;
    private NavGrid? _grid;
    private int _version = -1;
    private bool[] _reach = [];
    private int[] _queue = [];

    /// <param name="surface">The level's navigation surface.</param>
    /// <param name="clearance">How far the monster's centre keeps from obstacles and edges, metres.</param>
    /// <param name="home">Where the monster starts: the ground is what it can walk to from there.</param>
    public MonsterGround(NavigationSurface surface, float clearance, Vec3 home)
    {
        _surface = surface;
        _clearance = clearance;
        _home = home;
    }

    /// <summary>The grid under the current bake.</summary>
    public NavGrid Grid
    {
        get
        {
            if (_grid == null || _version != _surface.Version) Refresh();
            return _grid!;
        }
    }

    /// <summary>True when <paramref name="p"/> lies on a cell the monster can walk to from its start.</summary>
    public bool IsOnGround(Vec3 p)
    {
        NavGrid grid = Grid;
        return grid.CellOf(p, out int cx, out int cz) && _reach[cz * grid.Width + cx];
    }

    /// <summary>The ground's height under <paramref name="p"/>.</summary>
    public float HeightAt(Vec3 p) => Grid.SampleHeight(p);

    /// <summary>
    /// The part of the horizontal <paramref name="step"/> from <paramref name="here"/> that stays on the ground.
    /// <paramref name="side"/> (its sign) is the way the last slide turned: a step straight at a round post keeps
    /// sliding the same way instead of flickering between the two.
    /// </summary>
    public Vec3 Step(Vec3 here, Vec3 step, ref int side)
    {
        step.Y = 0f;
        if (step.SqrMagnitude < 1e-12f) return Vec3.Zero;
        NavGrid grid = Grid;
        if (IsOnGround(here)) return Slide(grid, here, step, ref side);
        if (!NearestOnGround(grid, here, out Vec3 back)) return step;
        Vec3 way = new(back.X - here.X, 0f, back.Z - here.Z);
        float length = way.Magnitude;
        if (length < 1e-4f) return step;
        if (length <= NearEdge)
        {
            // Just over the edge (a frame's step can overshoot it): slide as from the edge, drifting back onto it.
            Vec3 slide = Slide(grid, new Vec3(back.X, here.Y, back.Z), step, ref side);
            float pull = MathF.Min(length, 0.5f * step.Magnitude);
            return slide + way * (pull / length);
        }
        way *= 1f / length;
        float along = Vec3.Dot(step, way);
        return along >= 0f ? step : step - way * along;
    }

    private Vec3 Slide(NavGrid grid, Vec3 here, Vec3 step, ref int side)
    {
        if (Clear(grid, here, step)) return step;
        // The blocking surface's normal, from where the cut-off cells around the step's end lie: the grid's cells
        // make a round rock's edge look like a flat face or steps, the mass of the rock behind them does not.
        if (SurfaceNormal(grid, here + step, out Vec3 normal))
        {
            float into = Vec3.Dot(step, normal);
            if (into < 0f)
            {
                Vec3 along = step - normal * into;
                float length = along.Magnitude;
                // The turn's sense, so that a later fallback keeps sliding the same way.
                if (length > 1e-4f) side = step.X * along.Z - step.Z * along.X >= 0f ? 1 : -1;
                // Stepped cells may clip the exact tangent: lean off the surface a little before giving up.
                for (int k = 0; k < Lean.Length && length > 1e-4f; k++)
                {
                    Vec3 candidate = along + normal * (Lean[k] * length);
                    if (Clear(grid, here, candidate)) return candidate;
                }
            }
        }
        if (side == 0) side = 1;
        foreach (float turn in Turns)
        {
            float r = turn * (MathF.PI / 180f);
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            for (int k = 0; k < 2; k++)
            {
                int s = k == 0 ? side : -side;
                // Turned by ±turn about the vertical, then projected: the slide keeps cos(turn) of the step.
                var turned = new Vec3((step.X * cos - s * step.Z * sin) * cos, 0f, (s * step.X * sin + step.Z * cos) * cos);
                if (!Clear(grid, here, turned)) continue;
                side = s;
                return turned;
            }
        }
        return Vec3.Zero;
    }

    private bool Clear(NavGrid grid, Vec3 here, Vec3 step)
    {
        Vec3 to = here + step;
        return grid.CellOf(to, out int cx, out int cz) && _reach[cz * grid.Width + cx] && grid.LineOfSight(here, to);
    }

    /// <summary>
    /// The horizontal unit normal of the ground's edge near <paramref name="p"/>: away from the centroid of the cells
    /// off the ground within <see cref="NormalRadius"/>. False when none are off, or they surround the point.
    /// </summary>
    private bool SurfaceNormal(NavGrid grid, Vec3 p, out Vec3 normal)
    {
        normal = Vec3.Zero;
        grid.CellOf(p, out int px, out int pz);
        int r = (int)MathF.Ceiling(NormalRadius / grid.CellSize);
        float limit = r * r;
        float sx = 0f, sz = 0f;
        int n = 0;
        for (int dz = -r; dz <= r; dz++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if (dx * dx + dz * dz > limit) continue;
                int x = px + dx, z = pz + dz;
                // Outside the grid counts as off the ground: the arena's edge.
                if (grid.InBounds(x, z) && _reach[z * grid.Width + x]) continue;
                sx += dx;
                sz += dz;
                n++;
            }
        }
        if (n == 0) return false;
        var away = new Vec3(-sx, 0f, -sz);
        float length = away.Magnitude;
        if (length < 1e-3f * n) return false;
        normal = away * (1f / length);
        return true;
    }

    /// <summary>The centre of the reachable cell nearest to <paramref name="p"/>, searched in growing square rings.</summary>
    private bool NearestOnGround(NavGrid grid, Vec3 p, out Vec3 nearest)
    {
        grid.CellOf(p, out int px, out int pz);
        int maxRing = (int)MathF.Ceiling(SearchDistance / grid.CellSize);
        float best = float.PositiveInfinity;
        int bx = -1, bz = -1;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (bx >= 0 && (ring - 1) * grid.CellSize > MathF.Sqrt(best)) break;
            for (int z = pz - ring; z <= pz + ring; z++)
            {
                if ((uint)z >= (uint)grid.Depth) continue;
                bool edgeRow = z == pz - ring || z == pz + ring;
                int stride = edgeRow || ring == 0 ? 1 : 2 * ring;
                for (int x = px - ring; x <= px + ring; x += stride)
                {
                    if ((uint)x >= (uint)grid.Width || !_reach[z * grid.Width + x]) continue;
                    float dx = grid.OriginX + (x + 0.5f) * grid.CellSize - p.X;
                    float dz = grid.OriginZ + (z + 0.5f) * grid.CellSize - p.Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= best) continue;
                    best = d2;
                    bx = x;
                    bz = z;
                }
            }
        }
        nearest = bx >= 0 ? grid.CellCenter(bx, bz) : p;
        return bx >= 0;
    }

    /// <summary>Floods the grid from the start's cell the way a path walks: eight neighbours, no corner cutting, steps no higher than the grid's.</summary>
    private void Refresh()
    {
        _grid = _surface.GetGrid(_clearance);
        _version = _surface.Version;
        NavGrid grid = _grid;
        int count = grid.CellCount;
        if (_reach.Length != count)
        {
            _reach = new bool[count];
            _queue = new int[count];
        }
        else
        {
            Array.Clear(_reach);
        }
        if (!grid.CellOf(_home, out int hx, out int hz) || !grid.IsWalkable(hx, hz))
        {
            if (!grid.FindNearestWalkable(_home, SearchDistance, out hx, out hz)) return;
        }
        int head = 0, tail = 0;
        _reach[hz * grid.Width + hx] = true;
        _queue[tail++] = hz * grid.Width + hx;
        while (head < tail)
        {
            int cell = _queue[head++];
            int cx = cell % grid.Width, cz = cell / grid.Width;
            float h = grid.HeightAt(cx, cz);
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!Joins(grid, nx, nz, h)) continue;
                    // A diagonal needs both cells beside it, as a path does.
                    if (dx != 0 && dz != 0 && (!Joins(grid, cx + dx, cz, h) || !Joins(grid, cx, cz + dz, h))) continue;
                    int next = nz * grid.Width + nx;
                    if (_reach[next]) continue;
                    _reach[next] = true;
                    _queue[tail++] = next;
                }
            }
        }
    }

    private static bool Joins(NavGrid grid, int x, int z, float fromHeight) =>
        grid.IsWalkable(x, z) && MathF.Abs(grid.HeightAt(x, z) - fromHeight) <= grid.StepHeight;
}
