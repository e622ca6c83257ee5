using System.Diagnostics;
using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Engine.Navigation;

/// <summary>
/// Bakes a scene's static geometry into a <see cref="NavGrid"/>, straight from collider data and transforms
/// (no physics engine involved).
/// </summary>
/// <remarks>
/// <para>Which colliders count: enabled, non-trigger colliders on active objects, without a <see cref="RigidBody"/>
/// (static). A collider under an enabled <see cref="NavObstacle"/> is always an obstacle, body or not; a
/// <see cref="NavObstacle"/> whose object tree has no collider is an obstacle box of its own size.</para>
/// <para>Walkable ground: static colliders on the walkable layers, plus any other static collider whose top is at
/// most a step above the ground height (the lowest top among the walkable-layer colliders, or among all static
/// colliders when no collider is on those layers). A cell's ground height is the highest walkable top over its
/// centre (rotated boxes give sloped ground, so ramps work). Every other collider is an obstacle.</para>
/// <para>Obstacles: each obstacle's exact footprint on the XZ plane (the convex hull of a box's projected corners, a
/// sphere's disc, a capsule's projected stadium, a mesh's triangles) blocks every ground cell whose whole square
/// comes within the agent radius of it, unless the obstacle lies entirely above the agent's height or below a
/// step over that cell's ground. So an agent centre anywhere in a walkable cell is at least the radius away
/// from every obstacle.</para>
/// <para>Edges (with <see cref="NavBakeSettings.KeepOffEdges"/>): cells within about the radius of the ground's
/// edge, of a drop-off or of a wall of higher ground (a height jump of more than a step) are not walkable.</para>
/// </remarks>
public static class NavBaker
{
    private const float Sqrt2 = 1.41421356f;

    private enum ShapeKind { Box, Sphere, Capsule, Triangle }

    /// <summary>One collider shape in world space: its XZ footprint (a convex polygon grown by <see cref="Pad"/>),
    /// its height range, and what is needed to find its top over a point.</summary>
    private sealed class Shape
    {
        public ShapeKind Kind;
        public float[] HullX = Array.Empty<float>();
        public float[] HullZ = Array.Empty<float>();
        public float Pad;
        public float MinX, MaxX, MinZ, MaxZ, MinY, MaxY;
        public Vec3 Center;
        public Vec3 U0, U1, U2;       // box: unit axes
        public Vec3 Extents;          // box: half sizes along U0..U2
        public Vec3 P0, P1, P2;       // capsule segment (P0, P1) or triangle corners
        public int Group;             // index of the collider it came from
    }

    public static NavGrid Bake(Scene scene, NavBakeSettings settings)
    {
        if (settings.CellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(settings), settings.CellSize, "cell size must be positive");
        long t0 = Stopwatch.GetTimestamp();

        var walkable = new List<Shape>();
        var obstacles = new List<Shape>();
        var groupTop = new List<float>();
        var groupOnMask = new List<bool>();
        var other = new List<Shape>();   // static colliders off the walkable layers: ground or obstacle by height
        Collect(scene, settings.WalkableMask, walkable, obstacles, other, groupTop, groupOnMask);

        // The ground height that decides whether a low static collider is ground (a curb, a floor tile) or an obstacle.
        float groundRef = float.PositiveInfinity;
        for (int gIdx = 0; gIdx < groupTop.Count; gIdx++)
        {
            if (groupOnMask[gIdx]) groundRef = MathF.Min(groundRef, groupTop[gIdx]);
        }
        if (float.IsPositiveInfinity(groundRef))
        {
            foreach (Shape s in other) groundRef = MathF.Min(groundRef, groupTop[s.Group]);
        }
        foreach (Shape s in other)
        {
            if (groupTop[s.Group] <= groundRef + settings.StepHeight + 1e-4f) walkable.Add(s);
            else obstacles.Add(s);
        }

        float cell = settings.CellSize;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (Shape s in walkable)
        {
            minX = MathF.Min(minX, s.MinX);
            minZ = MathF.Min(minZ, s.MinZ);
            maxX = MathF.Max(maxX, s.MaxX);
            maxZ = MathF.Max(maxZ, s.MaxZ);
        }
        if (walkable.Count == 0)
        {
            var empty = new NavGrid(0, 0, cell, 1, 1, settings.AgentRadius, settings.StepHeight);
            empty.BakeMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return empty;
        }
        // One empty cell of margin all round, so the edge of the ground is always inside the grid.
        float originX = MathF.Floor(minX / cell) * cell - cell, originZ = MathF.Floor(minZ / cell) * cell - cell;
        int width = (int)MathF.Ceiling((maxX - originX) / cell) + 1;
        int depth = (int)MathF.Ceiling((maxZ - originZ) / cell) + 1;
        if ((long)width * depth > settings.MaxCells)
            throw new InvalidOperationException(FormattableString.Invariant(
                $"navigation bake of '{scene.Name}': the walkable ground spans {maxX - minX:0.#} x {maxZ - minZ:0.#} m, {width} x {depth} cells of {cell} m, more than {settings.MaxCells}; use a larger cell size"));

        var grid = new NavGrid(originX, originZ, cell, width, depth, settings.AgentRadius, settings.StepHeight);
        byte[] flags = grid.Flags;
        float[] heights = grid.Heights;
        Array.Fill(heights, float.NegativeInfinity);

        // 1. Ground: the highest walkable top over each cell centre.
        foreach (Shape s in walkable)
        {
            CellRange(grid, s.MinX, s.MaxX, s.MinZ, s.MaxZ, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                float pz = originZ + (z + 0.5f) * cell;
                for (int x = x0; x <= x1; x++)
                {
                    float px = originX + (x + 0.5f) * cell;
                    if (!TopAt(s, px, pz, out float top)) continue;
                    int i = z * width + x;
                    if (top > heights[i]) heights[i] = top;
                    flags[i] = NavGrid.GroundFlag;
                }
            }
        }
        for (int i = 0; i < heights.Length; i++)
        {
            if (flags[i] != 0) flags[i] |= NavGrid.WalkableFlag;
            else heights[i] = 0f;
        }

        // 2. Obstacles, grown by the radius and by half a cell's diagonal (so the whole cell keeps clear).
        float grow = settings.AgentRadius + cell * Sqrt2 * 0.5f;
        foreach (Shape s in obstacles)
        {
            float reach = grow + s.Pad;
            CellRange(grid, s.MinX - reach, s.MaxX + reach, s.MinZ - reach, s.MaxZ + reach, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                float pz = originZ + (z + 0.5f) * cell;
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * width + x;
                    if ((flags[i] & NavGrid.WalkableFlag) == 0) continue;
                    float h = heights[i];
                    if (s.MinY >= h + settings.AgentHeight || s.MaxY <= h + settings.StepHeight) continue;
                    float px = originX + (x + 0.5f) * cell;
                    if (DistanceToHull(s, px, pz) - s.Pad <= grow) flags[i] &= unchecked((byte)~NavGrid.WalkableFlag);
                }
            }
        }

        // 3. Edges: keep clear of the ground's edge and of height jumps (both sides of a jump).
        if (settings.KeepOffEdges) ErodeEdges(grid, settings);

        int count = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            if ((flags[i] & NavGrid.WalkableFlag) != 0) count++;
        }
        grid.WalkableCount = count;
        grid.BakeMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return grid;
    }

    // ---- collecting shapes ----

    private static void Collect(Scene scene, int walkableMask, List<Shape> walkable, List<Shape> obstacles, List<Shape> other,
        List<float> groupTop, List<bool> groupOnMask)
    {
        var colliders = new List<Collider>();
        foreach (GameObject go in scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (Component c in go.Components)
            {
                if (c is Collider col)
                {
                    if (!col.Enabled || col.IsTrigger) continue;
                    NavObstacle? forced = go.GetComponentInParent<NavObstacle>();
                    bool isForced = forced != null && forced.Enabled;
                    if (!isForced && col.AttachedRigidbody != null) continue;
                    int group = groupTop.Count;
                    var shapes = new List<Shape>(1);
                    AddShapes(col, group, shapes);
                    if (shapes.Count == 0) continue;
                    float top = float.NegativeInfinity;
                    foreach (Shape s in shapes) top = MathF.Max(top, s.MaxY);
                    bool onMask = (walkableMask & (1 << go.Layer)) != 0;
                    groupTop.Add(top);
                    groupOnMask.Add(onMask && !isForced);
                    if (isForced) obstacles.AddRange(shapes);
                    else if (onMask) walkable.AddRange(shapes);
                    else other.AddRange(shapes);
                }
                else if (c is NavObstacle obstacle && obstacle.Enabled)
                {
                    colliders.Clear();
                    go.GetComponentsInChildren(colliders);
                    bool anyCollider = colliders.Exists(k => k.Enabled && !k.IsTrigger);
                    if (anyCollider) continue; // its colliders are handled above, as forced obstacles
                    Shape box = BoxShape(go.Transform, obstacle.Center, obstacle.Size, groupTop.Count);
                    groupTop.Add(box.MaxY);
                    groupOnMask.Add(false);
                    obstacles.Add(box);
                }
            }
        }
    }

    private static void AddShapes(Collider col, int group, List<Shape> into)
    {
        Transform t = col.Transform;
        switch (col)
        {
            case BoxCollider box:
                into.Add(BoxShape(t, box.Center, box.Size, group));
                break;
            case SphereCollider sphere:
            {
                Vec3 sc = Abs(t.LossyScale);
                float r = sphere.Radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
                Vec3 c = t.TransformPoint(sphere.Center);
                into.Add(RoundShape(ShapeKind.Sphere, c, c, r, group));
                break;
            }
            case CapsuleCollider capsule:
            {
                Vec3 sc = Abs(t.LossyScale);
                Vec3 axis = capsule.Direction switch { 0 => Vec3.Right, 2 => Vec3.Forward, _ => Vec3.Up };
                float axisScale = capsule.Direction switch { 0 => sc.X, 2 => sc.Z, _ => sc.Y };
                float radialScale = capsule.Direction switch { 0 => MathF.Max(sc.Y, sc.Z), 2 => MathF.Max(sc.X, sc.Y), _ => MathF.Max(sc.X, sc.Z) };
                float r = capsule.Radius * radialScale;
                float half = MathF.Max(0f, capsule.Height * 0.5f * axisScale - r);
                Vec3 c = t.TransformPoint(capsule.Center);
                Vec3 worldAxis = (t.Rotation * axis).Normalized;
                into.Add(RoundShape(ShapeKind.Capsule, c - worldAxis * half, c + worldAxis * half, r, group));
                break;
            }
            case MeshCollider meshCollider when meshCollider.Mesh != null:
            {
                Vec3[] v = meshCollider.Mesh.Vertices;
                int[] tri = meshCollider.Mesh.Triangles;
                var world = new Vec3[v.Length];
                for (int i = 0; i < v.Length; i++) world[i] = t.TransformPoint(v[i]);
                for (int i = 0; i + 2 < tri.Length; i += 3)
                {
                    Vec3 a = world[tri[i]], b = world[tri[i + 1]], c = world[tri[i + 2]];
                    var s = new Shape { Kind = ShapeKind.Triangle, P0 = a, P1 = b, P2 = c, Group = group };
                    SetHull(s, new[] { a, b, c });
                    into.Add(s);
                }
                break;
            }
        }
    }

    private static Shape BoxShape(Transform t, Vec3 center, Vec3 size, int group)
    {
        Quat rot = t.Rotation.Normalized;
        Vec3 scale = t.LossyScale;
        Vec3 e = Abs(Vec3.Scale(size, scale)) * 0.5f;
        var s = new Shape
        {
            Kind = ShapeKind.Box,
            Center = t.TransformPoint(center),
            U0 = rot * Vec3.Right,
            U1 = rot * Vec3.Up,
            U2 = rot * Vec3.Forward,
            Extents = e,
            Group = group,
        };
        var corners = new Vec3[8];
        int k = 0;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                for (int l = -1; l <= 1; l += 2)
                    corners[k++] = s.Center + s.U0 * (e.X * i) + s.U1 * (e.Y * j) + s.U2 * (e.Z * l);
        SetHull(s, corners);
        return s;
    }

    private static Shape RoundShape(ShapeKind kind, Vec3 a, Vec3 b, float r, int group)
    {
        var s = new Shape { Kind = kind, P0 = a, P1 = b, Center = (a + b) * 0.5f, Pad = r, Group = group };
        s.HullX = kind == ShapeKind.Sphere ? new[] { a.X } : new[] { a.X, b.X };
        s.HullZ = kind == ShapeKind.Sphere ? new[] { a.Z } : new[] { a.Z, b.Z };
        s.MinX = MathF.Min(a.X, b.X) - r;
        s.MaxX = MathF.Max(a.X, b.X) + r;
        s.MinZ = MathF.Min(a.Z, b.Z) - r;
        s.MaxZ = MathF.Max(a.Z, b.Z) + r;
        s.MinY = MathF.Min(a.Y, b.Y) - r;
        s.MaxY = MathF.Max(a.Y, b.Y) + r;
        return s;
    }

    /// <summary>The convex hull of the points projected on XZ (monotone chain), counter-clockwise, and their bounds.</summary>
    private static void SetHull(Shape s, Vec3[] points)
    {
        s.MinX = s.MinZ = s.MinY = float.PositiveInfinity;
        s.MaxX = s.MaxZ = s.MaxY = float.NegativeInfinity;
        foreach (Vec3 p in points)
        {
            s.MinX = MathF.Min(s.MinX, p.X);
            s.MaxX = MathF.Max(s.MaxX, p.X);
            s.MinY = MathF.Min(s.MinY, p.Y);
            s.MaxY = MathF.Max(s.MaxY, p.Y);
            s.MinZ = MathF.Min(s.MinZ, p.Z);
            s.MaxZ = MathF.Max(s.MaxZ, p.Z);
        }
        Vec3[] sorted = (Vec3[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
        var hull = new List<Vec3>(sorted.Length * 2);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int n = 0; n < sorted.Length; n++)
            {
                Vec3 p = pass == 0 ? sorted[n] : sorted[sorted.Length - 1 - n];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 1e-9f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        if (hull.Count == 0) hull.Add(sorted[0]);
        s.HullX = new float[hull.Count];
        s.HullZ = new float[hull.Count];
        for (int i = 0; i < hull.Count; i++)
        {
            s.HullX[i] = hull[i].X;
            s.HullZ[i] = hull[i].Z;
        }

        static float Cross(Vec3 o, Vec3 a, Vec3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);
    }

    // ---- geometry ----

    /// <summary>Distance on XZ from a point to the shape's convex hull (0 inside).</summary>
    private static float DistanceToHull(Shape s, float px, float pz)
    {
        float[] hx = s.HullX, hz = s.HullZ;
        int n = hx.Length;
        if (n == 1) return MathF.Sqrt((px - hx[0]) * (px - hx[0]) + (pz - hz[0]) * (pz - hz[0]));
        bool inside = n >= 3;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float ax = hx[i], az = hz[i], ex = hx[j] - ax, ez = hz[j] - az;
            float wx = px - ax, wz = pz - az;
            if (ex * wz - ez * wx < 0f) inside = false; // right of a counter-clockwise edge
            float len2 = ex * ex + ez * ez;
            float t = len2 > 1e-12f ? System.Math.Clamp((wx * ex + wz * ez) / len2, 0f, 1f) : 0f;
            float dx = wx - ex * t, dz = wz - ez * t;
            best = MathF.Min(best, dx * dx + dz * dz);
            if (n == 2) break;
        }
        return inside ? 0f : MathF.Sqrt(best);
    }

    /// <summary>The height of the shape's top over a point of the XZ plane, if the vertical line there meets it.</summary>
    private static bool TopAt(Shape s, float px, float pz, out float top)
    {
        top = 0f;
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                // Along the vertical line (px, y, pz): each slab |dot(p − c, u) | ≤ e bounds y.
                float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
                if (!Slab(s.U0, s.Extents.X) || !Slab(s.U1, s.Extents.Y) || !Slab(s.U2, s.Extents.Z) || lo > hi) return false;
                top = hi;
                return true;

                bool Slab(Vec3 u, float e)
                {
                    float a = (px - s.Center.X) * u.X + (-s.Center.Y) * u.Y + (pz - s.Center.Z) * u.Z;
                    if (MathF.Abs(u.Y) < 1e-6f) return MathF.Abs(a) <= e + 1e-5f;
                    float y0 = (-e - a) / u.Y, y1 = (e - a) / u.Y;
                    if (y0 > y1) (y0, y1) = (y1, y0);
                    lo = MathF.Max(lo, y0);
                    hi = MathF.Min(hi, y1);
                    return true;
                }
            }
            case ShapeKind.Sphere:
            {
                float dx = px - s.P0.X, dz = pz - s.P0.Z, r2 = s.Pad * s.Pad, d2 = dx * dx + dz * dz;
                if (d2 > r2) return false;
                top = s.P0.Y + MathF.Sqrt(r2 - d2);
                return true;
            }
            case ShapeKind.Capsule:
            {
                float ex = s.P1.X - s.P0.X, ez = s.P1.Z - s.P0.Z, len2 = ex * ex + ez * ez;
                float t = len2 > 1e-12f ? System.Math.Clamp(((px - s.P0.X) * ex + (pz - s.P0.Z) * ez) / len2, 0f, 1f) : 1f;
                if (len2 <= 1e-12f) t = s.P1.Y >= s.P0.Y ? 1f : 0f; // vertical capsule: the upper cap
                Vec3 c = s.P0 + (s.P1 - s.P0) * t;
                float dx = px - c.X, dz = pz - c.Z, r2 = s.Pad * s.Pad, d2 = dx * dx + dz * dz;
                if (d2 > r2) return false;
                top = c.Y + MathF.Sqrt(r2 - d2);
                return true;
            }
            default:
            {
                // Triangle: barycentric on XZ.
                Vec3 a = s.P0, b = s.P1, c = s.P2;
                float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(det) < 1e-12f) return false;
                float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / det;
                float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / det;
                float l3 = 1f - l1 - l2;
                const float eps = -1e-5f;
                if (l1 < eps || l2 < eps || l3 < eps) return false;
                top = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                return true;
            }
        }
    }

    // ---- edges ----

    /// <summary>
    /// Marks as not walkable every cell within about the agent radius of an edge cell: a cell off the ground, or a
    /// ground cell whose neighbour's height differs by more than a step. Distances come from a two-pass chamfer
    /// transform (steps 1 and √2), measured centre to centre.
    /// </summary>
    private static void ErodeEdges(NavGrid grid, NavBakeSettings settings)
    {
        int w = grid.Width, d = grid.Depth;
        byte[] flags = grid.Flags;
        float[] h = grid.Heights;
        float step = settings.StepHeight;
        var dist = new float[w * d];
        // A cell on the grid's border has a neighbour outside it, so it is an edge; inner cells look at their eight.
        for (int z = 0; z < d; z++)
        {
            int row = z * w;
            bool borderRow = z == 0 || z == d - 1;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                bool edge = borderRow || x == 0 || x == w - 1 || (flags[i] & NavGrid.GroundFlag) == 0;
                if (!edge)
                {
                    float hi = h[i];
                    edge = Jump(flags, h, i - w - 1, hi, step) || Jump(flags, h, i - w, hi, step) || Jump(flags, h, i - w + 1, hi, step)
                        || Jump(flags, h, i - 1, hi, step) || Jump(flags, h, i + 1, hi, step)
                        || Jump(flags, h, i + w - 1, hi, step) || Jump(flags, h, i + w, hi, step) || Jump(flags, h, i + w + 1, hi, step);
                }
                dist[i] = edge ? 0f : float.PositiveInfinity;
            }
        }
        // Chamfer passes; the border cells are edges (0), so only inner cells can shorten. The three neighbours in the
        // row already done are taken first, all along the row, and then the one just before in this row: the same
        // sums and the least of the same values, but only the last is a chain from cell to cell. Distances are never
        // NaN nor −0, so a plain comparison picks what MathF.Min would.
        for (int z = 1; z < d - 1; z++)
        {
            int begin = z * w + 1, end = z * w + w - 1;
            for (int i = begin; i < end; i++)
            {
                float v = Least(dist[i], dist[i - w] + 1f);
                v = Least(v, dist[i - w - 1] + Sqrt2);
                dist[i] = Least(v, dist[i - w + 1] + Sqrt2);
            }
            for (int i = begin; i < end; i++) dist[i] = Least(dist[i], dist[i - 1] + 1f);
        }
        for (int z = d - 2; z >= 1; z--)
        {
            int begin = z * w + 1, end = z * w + w - 1;
            for (int i = begin; i < end; i++)
            {
                float v = Least(dist[i], dist[i + w] + 1f);
                v = Least(v, dist[i + w + 1] + Sqrt2);
                dist[i] = Least(v, dist[i + w - 1] + Sqrt2);
            }
            for (int i = end - 1; i >= begin; i--) dist[i] = Least(dist[i], dist[i + 1] + 1f);
        }
        // An edge cell's own centre is half a cell from the edge itself; keep one more half cell for the cell's extent.
        float keep = settings.AgentRadius / grid.CellSize + 1f;
        for (int i = 0; i < dist.Length; i++)
        {
            if (dist[i] < keep) flags[i] &= unchecked((byte)~NavGrid.WalkableFlag);
        }
    }

    /// <summary>True when cell <paramref name="j"/> is ground more than a step above or below <paramref name="height"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Jump(byte[] flags, float[] heights, int j, float height, float step) =>
        (flags[j] & NavGrid.GroundFlag) != 0 && MathF.Abs(heights[j] - height) > step;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Least(float a, float b) => b < a ? b : a;

    private static void CellRange(NavGrid g, float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = System.Math.Max(0, (int)MathF.Floor((minX - g.OriginX) / g.CellSize - 0.5f));
        x1 = System.Math.Min(g.Width - 1, (int)MathF.Ceiling((maxX - g.OriginX) / g.CellSize - 0.5f));
        z0 = System.Math.Max(0, (int)MathF.Floor((minZ - g.OriginZ) / g.CellSize - 0.5f));
        z1 = System.Math.Min(g.Depth - 1, (int)MathF.Ceiling((maxZ - g.OriginZ) / g.CellSize - 0.5f));
    }

    private static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
