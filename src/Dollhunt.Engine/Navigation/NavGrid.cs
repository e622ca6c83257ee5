using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

/// <summary>
/// A baked walkability grid over the XZ plane: per cell, whether the ground exists there, the ground's height,
/// and whether an agent of the bake's radius may stand with its centre anywhere in the cell.
/// </summary>
/// <remarks>
/// Cell (cx, cz) covers x in [OriginX + cx·CellSize, OriginX + (cx+1)·CellSize), likewise z; its index is
/// cz·Width + cx. Two neighbouring walkable cells are connected when their ground heights differ by at most
/// <see cref="StepHeight"/>. Path queries run through <see cref="FindPath"/>, which reuses one set of
/// buffers per grid (the engine is single-threaded).
/// </remarks>
public sealed class NavGrid
{
    internal const byte GroundFlag = 1;
    internal const byte WalkableFlag = 2;

    internal readonly byte[] Flags;
    internal readonly float[] Heights;
    private NavQuery? _query;

    internal NavGrid(float originX, float originZ, float cellSize, int width, int depth, float agentRadius, float stepHeight)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        AgentRadius = agentRadius;
        StepHeight = stepHeight;
        Flags = new byte[width * depth];
        Heights = new float[width * depth];
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;

    /// <summary>The clearance every walkable cell keeps from obstacles and ledges, in metres.</summary>
    public float AgentRadius { get; }

    /// <summary>The largest height difference between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; }

    /// <summary>Number of walkable cells (for diagnostics).</summary>
    public int WalkableCount { get; internal set; }

    /// <summary>Milliseconds the bake took.</summary>
    public double BakeMilliseconds { get; internal set; }

    public bool InBounds(int cx, int cz) => (uint)cx < (uint)Width && (uint)cz < (uint)Depth;

    public bool IsWalkable(int cx, int cz) => InBounds(cx, cz) && (Flags[cz * Width + cx] & WalkableFlag) != 0;

    internal bool IsWalkable(int index) => (Flags[index] & WalkableFlag) != 0;

    public bool IsGround(int cx, int cz) => InBounds(cx, cz) && (Flags[cz * Width + cx] & GroundFlag) != 0;

    /// <summary>True when the world point lies over a walkable cell.</summary>
    public bool IsWalkable(Vec3 p) => CellOf(p, out int cx, out int cz) && IsWalkable(cx, cz);

    /// <summary>The cell containing a world point; false (with clamped indices) when it lies outside the grid.</summary>
    public bool CellOf(Vec3 p, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((p.X - OriginX) / CellSize);
        cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        bool inside = InBounds(cx, cz);
        cx = System.Math.Clamp(cx, 0, Width - 1);
        cz = System.Math.Clamp(cz, 0, Depth - 1);
        return inside;
    }

    public Vec3 CellCenter(int cx, int cz) =>
        new(OriginX + (cx + 0.5f) * CellSize, Heights[cz * Width + cx], OriginZ + (cz + 0.5f) * CellSize);

    internal Vec3 CellCenter(int index) => CellCenter(index % Width, index / Width);

    /// <summary>Ground height of a cell.</summary>
    public float HeightAt(int cx, int cz) => Heights[cz * Width + cx];

    /// <summary>
    /// The ground height under a world point: bilinear between the four nearest cell centres, using only those
    /// within a step of the point's own cell (so a ledge does not pull the height up or down).
    /// </summary>
    public float SampleHeight(Vec3 p)
    {
        CellOf(p, out int ocx, out int ocz);
        float own = Heights[ocz * Width + ocx];
        float fx = (p.X - OriginX) / CellSize - 0.5f, fz = (p.Z - OriginZ) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0f, wsum = 0f;
        for (int dz = 0; dz <= 1; dz++)
        {
            for (int dx = 0; dx <= 1; dx++)
            {
                int cx = x0 + dx, cz = z0 + dz;
                if (!InBounds(cx, cz)) continue;
                int i = cz * Width + cx;
                if ((Flags[i] & GroundFlag) == 0 || MathF.Abs(Heights[i] - own) > StepHeight) continue;
                float w = (dx == 0 ? 1f - tx : tx) * (dz == 0 ? 1f - tz : tz);
                sum += Heights[i] * w;
                wsum += w;
            }
        }
        return wsum > 1e-6f ? sum / wsum : own;
    }

    /// <summary>
    /// The walkable cell nearest to a world point (by distance from the point to the cell centre), searched in
    /// growing square rings up to <paramref name="maxDistance"/> metres. Ties go to the first found.
    /// </summary>
    public bool FindNearestWalkable(Vec3 p, float maxDistance, out int cx, out int cz)
    {
        CellOf(p, out int px, out int pz);
        // A point outside the grid starts from its clamped cell; the ring search still measures true distance.
        int maxRing = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        int limit = System.Math.Max(Width, Depth);
        if (maxRing > limit) maxRing = limit;
        float best = float.PositiveInfinity;
        cx = cz = -1;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of ring r is at least (r − 1)·CellSize from the point: stop once that exceeds the best.
            if (cx >= 0 && (ring - 1) * CellSize > MathF.Sqrt(best)) break;
            for (int z = pz - ring; z <= pz + ring; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == pz - ring || z == pz + ring;
                int step = edgeRow ? 1 : 2 * ring;
                for (int x = px - ring; x <= px + ring; x += step == 0 ? 1 : step)
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if ((Flags[i] & WalkableFlag) == 0) continue;
                    float ddx = OriginX + (x + 0.5f) * CellSize - p.X, ddz = OriginZ + (z + 0.5f) * CellSize - p.Z;
                    float d2 = ddx * ddx + ddz * ddz;
                    if (d2 < best)
                    {
                        best = d2;
                        cx = x;
                        cz = z;
                    }
                }
            }
        }
        return cx >= 0 && MathF.Sqrt(best) <= maxDistance + CellSize;
    }

    /// <summary>The nearest walkable point to <paramref name="p"/>: the point itself when it is walkable, else the nearest walkable cell's centre.</summary>
    public bool SamplePosition(Vec3 p, float maxDistance, out Vec3 result)
    {
        if (CellOf(p, out int cx, out int cz) && IsWalkable(cx, cz))
        {
            result = new Vec3(p.X, SampleHeight(p), p.Z);
            return true;
        }
        if (FindNearestWalkable(p, maxDistance, out cx, out cz))
        {
            result = CellCenter(cx, cz);
            return true;
        }
        result = p;
        return false;
    }

    /// <summary>
    /// True when an agent walks straight from <paramref name="a"/> to <paramref name="b"/> (XZ) over walkable cells
    /// only: every cell the segment touches is walkable and each is within a step of the one before; a segment
    /// through a cell corner needs both cells beside the corner.
    /// </summary>
    public bool LineOfSight(Vec3 a, Vec3 b)
    {
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(ax), cz = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(cx, cz) || !IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (cx + 1 - ax) * tDeltaX : sx < 0 ? (ax - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (cz + 1 - az) * tDeltaZ : sz < 0 ? (az - cz) * tDeltaZ : float.PositiveInfinity;
        int guard = System.Math.Abs(ex - cx) + System.Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            float h = Heights[cz * Width + cx];
            const float cornerEps = 1e-5f;
            if (MathF.Abs(tMaxX - tMaxZ) < cornerEps)
            {
                // Through a corner: both side cells must be open (no corner cutting), then the diagonal cell.
                if (!Step(cx + sx, cz, h) || !Step(cx, cz + sz, h)) return false;
                cx += sx;
                cz += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cx += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += sz;
                tMaxZ += tDeltaZ;
            }
            if (!Step(cx, cz, h)) return false;
        }
        return true;

        bool Step(int x, int z, float fromHeight) =>
            IsWalkable(x, z) && MathF.Abs(Heights[z * Width + x] - fromHeight) <= StepHeight;
    }

    /// <summary>
    /// Plans a path and writes its corners into <paramref name="path"/> (the buffer is reused). See <see cref="NavQuery"/>.
    /// </summary>
    public NavPathStatus FindPath(Vec3 start, Vec3 goal, NavPath path)
    {
        _query ??= new NavQuery(this);
        return _query.FindPath(start, goal, path);
    }

    /// <summary>The query buffers of this grid (tests and benchmarks read its figures).</summary>
    internal NavQuery Query => _query ??= new NavQuery(this);
}
