using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

/// <summary>
/// A* on a <see cref="NavGrid"/>: 8-connected, octile heuristic (slightly weighted), no corner cutting (a diagonal step needs both
/// side cells), then string pulling by line of sight. All buffers are kept between queries; a query allocates
/// nothing once the buffers have grown to fit.
/// </summary>
/// <remarks>
/// Start and goal off the walkable cells are moved to the nearest walkable cell. When the goal cannot be
/// reached the path ends at the reached cell nearest to the goal (status <see cref="NavPathStatus.Partial"/>).
/// </remarks>
internal sealed class NavQuery
{
    private const float Sqrt2 = 1.41421356f;

    /// <summary>How far (metres) off the walkable cells a start or goal may lie and still be snapped onto them.</summary>
    internal const float SnapDistance = 1000f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;      // generation when the cell was last touched
    private readonly bool[] _closed;
    private int _generation;

    private int[] _heapCell = new int[1024];
    private float[] _heapKey = new float[1024];
    private int _heapCount;

    private readonly List<int> _cells = new(256);

    public NavQuery(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

    /// <summary>Cells expanded by the last query (diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Length in metres of the last query's cell-by-cell path, before string pulling (tests).</summary>
    public float LastRawLength { get; private set; }

    public NavPathStatus FindPath(Vec3 start, Vec3 goal, NavPath path)
    {
        path.Clear();
        NavGrid grid = _grid;
        int w = grid.Width;

        bool startInside = grid.CellOf(start, out int sx, out int sz) && grid.IsWalkable(sx, sz);
        if (!startInside && !grid.FindNearestWalkable(start, SnapDistance, out sx, out sz)) return path.Status = NavPathStatus.Invalid;
        bool goalInside = grid.CellOf(goal, out int gx, out int gz) && grid.IsWalkable(gx, gz);
        if (!goalInside && !grid.FindNearestWalkable(goal, SnapDistance, out gx, out gz)) return path.Status = NavPathStatus.Invalid;

        int startCell = sz * w + sx, goalCell = gz * w + gx;
        int reached = Search(startCell, goalCell, gx, gz);
        NavPathStatus status = reached == goalCell ? NavPathStatus.Complete : NavPathStatus.Partial;

        // Cells from start to the reached cell.
        _cells.Clear();
        for (int c = reached; c != -1; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        LastRawLength = _g[reached] * grid.CellSize;

        // The points that string pulling walks through: the real start (or its snapped cell), the cells' centres,
        // and the real goal when it lies on a walkable cell that was reached.
        Vec3 first = startInside ? OnGround(start) : grid.CellCenter(startCell);
        Vec3 last = status == NavPathStatus.Complete && goalInside ? OnGround(goal) : grid.CellCenter(reached);

        List<Vec3> corners = path.CornerList;
        if (!startInside) corners.Add(OnGround(start));
        corners.Add(first);
        if (_cells.Count > 1 || NavPath.HorizontalDistance(first, last) > 1e-4f)
        {
            Vec3 anchor = first;
            for (int i = 1; i < _cells.Count; i++)
            {
                Vec3 p = i == _cells.Count - 1 ? last : grid.CellCenter(_cells[i]);
                if (grid.LineOfSight(anchor, p)) continue;
                // The previous point is seen from the anchor (it passed the test, or it is the anchor itself),
                // and the current one is its neighbour on the grid path: the previous point becomes a corner.
                Vec3 corner = i - 1 == 0 ? first : grid.CellCenter(_cells[i - 1]);
                corners.Add(corner);
                anchor = corner;
            }
            corners.Add(last);
        }
        RemoveDuplicates(corners);
        Tighten(corners, startInside ? 0 : 1);
        path.Status = status;
        return status;

        Vec3 OnGround(Vec3 p) => new(p.X, grid.SampleHeight(p), p.Z);
    }

    /// <summary>
    /// String pulling leaves its corners on cell centres of the grid path, which can stand a little off the
    /// obstacle. Each interior corner is pulled toward the straight line between its neighbours as far as both
    /// of its legs stay in line of sight (bisection), and dropped when it reaches that line.
    /// </summary>
    private void Tighten(List<Vec3> corners, int firstMovable)
    {
        NavGrid grid = _grid;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = System.Math.Max(1, firstMovable + 1); i < corners.Count - 1; i++)
            {
                Vec3 a = corners[i - 1], c = corners[i], b = corners[i + 1];
                float ex = b.X - a.X, ez = b.Z - a.Z, len2 = ex * ex + ez * ez;
                float t = len2 > 1e-12f ? System.Math.Clamp(((c.X - a.X) * ex + (c.Z - a.Z) * ez) / len2, 0f, 1f) : 0f;
                var onLine = new Vec3(a.X + ex * t, c.Y, a.Z + ez * t);
                if (grid.LineOfSight(a, b))
                {
                    corners.RemoveAt(i);
                    i--;
                    continue;
                }
                float lo = 0f, hi = 1f;
                for (int k = 0; k < 7; k++)
                {
                    float mid = 0.5f * (lo + hi);
                    Vec3 p = Vec3.Lerp(c, onLine, mid);
                    if (grid.LineOfSight(a, p) && grid.LineOfSight(p, b)) lo = mid;
                    else hi = mid;
                }
                if (lo > 0f)
                {
                    Vec3 p = Vec3.Lerp(c, onLine, lo);
                    corners[i] = new Vec3(p.X, grid.SampleHeight(p), p.Z);
                }
            }
        }
    }

    private static void RemoveDuplicates(List<Vec3> corners)
    {
        int w = 1;
        for (int r = 1; r < corners.Count; r++)
        {
            if (NavPath.HorizontalDistance(corners[w - 1], corners[r]) > 1e-4f) corners[w++] = corners[r];
        }
        if (corners.Count > 0) corners.RemoveRange(w, corners.Count - w);
        // A path that never leaves its start keeps two corners so that it reads as "start, end".
        if (corners.Count == 1) corners.Add(corners[0]);
    }

    /// <summary>
    /// The heuristic is weighted a little (weighted A*): the grid path may be up to 10 % longer than the shortest one,
    /// but the search expands about a third of the cells. String pulling and tightening then straighten the path;
    /// on the benchmark level the final paths are as long as with the plain heuristic.
    /// </summary>
    private const float HeuristicWeight = 1.1f;

    private static readonly int[] NeighbourDx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] NeighbourDz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>A* from start to goal; returns the goal cell, or the reached cell nearest to it.</summary>
    private int Search(int startCell, int goalCell, int gx, int gz)
    {
        NavGrid grid = _grid;
        int w = grid.Width, d = grid.Depth;
        float step = grid.StepHeight;
        float[] heights = grid.Heights;
        byte[] flags = grid.Flags;
        float[] g = _g;
        int[] stamp = _stamp, parent = _parent;
        bool[] closed = _closed;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;

        stamp[startCell] = gen;
        closed[startCell] = false;
        g[startCell] = 0f;
        parent[startCell] = -1;
        float bestH = Octile(startCell % w - gx, startCell / w - gz);
        Push(startCell, bestH);
        int best = startCell;
        int expanded = 0;
        Span<bool> open = stackalloc bool[4];

        while (_heapCount > 0)
        {
            int cell = Pop();
            if (closed[cell]) continue;
            closed[cell] = true;
            expanded++;
            if (cell == goalCell)
            {
                best = cell;
                break;
            }
            int cx = cell % w, cz = cell / w;
            float h = Octile(cx - gx, cz - gz);
            if (h < bestH || (h == bestH && g[cell] < g[best]))
            {
                bestH = h;
                best = cell;
            }
            float ch = heights[cell];
            float gCell = g[cell];
            // Orthogonal neighbours (E, W, N, S) first; a diagonal needs both orthogonal cells beside it open.
            for (int k = 0; k < 8; k++)
            {
                int x = cx + NeighbourDx[k], z = cz + NeighbourDz[k];
                if (k >= 4)
                {
                    bool side1 = open[NeighbourDx[k] > 0 ? 0 : 1], side2 = open[NeighbourDz[k] > 0 ? 2 : 3];
                    if (!side1 || !side2) continue;
                }
                else if ((uint)x >= (uint)w || (uint)z >= (uint)d)
                {
                    open[k] = false;
                    continue;
                }
                int i = z * w + x;
                bool ok = (flags[i] & NavGrid.WalkableFlag) != 0 && MathF.Abs(heights[i] - ch) <= step;
                if (k < 4) open[k] = ok;
                if (!ok) continue;
                float ng = gCell + (k < 4 ? 1f : Sqrt2);
                if (stamp[i] == gen)
                {
                    if (closed[i] || g[i] <= ng) continue;
                }
                else
                {
                    stamp[i] = gen;
                    closed[i] = false;
                }
                g[i] = ng;
                parent[i] = cell;
                Push(i, ng + Octile(x - gx, z - gz) * HeuristicWeight);
            }
        }
        LastExpanded = expanded;
        return best;
    }

    private static float Octile(int dx, int dz)
    {
        if (dx < 0) dx = -dx;
        if (dz < 0) dz = -dz;
        return dx > dz ? dx - dz + Sqrt2 * dz : dz - dx + Sqrt2 * dx;
    }

    // ---- a binary min-heap of (key, cell), with lazy deletion ----

    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapCell[i] = _heapCell[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int count = --_heapCount;
        if (count == 0) return top;
        int cell = _heapCell[count];
        float key = _heapKey[count];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= count) break;
            if (c + 1 < count && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heapCell[i] = _heapCell[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
        return top;
    }
}
