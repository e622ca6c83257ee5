using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.Geometry;

/// <summary>
/// Cuts closed convex meshes along planes into closed convex pieces, each with a cap face where the plane passed,
/// and measures their volume and centre.
/// </summary>
/// <remarks>
/// Meshes follow <see cref="Mesh"/>'s winding (clockwise seen from outside in the left-handed world): for a
/// triangle a, b, c the outward normal is (c − a) × (b − a). Points closer to a plane than
/// <see cref="OnPlaneTolerance"/> count as on it, so a plane through a vertex, along an edge or along a face never
/// leaves slivers or zero-area faces: such a plane either misses the mesh or cuts it into two proper pieces. The
/// output meshes share their vertices (welded within the tolerance) and carry no normals (drawn flat).
/// Allocates; meant for the moment of a split, not for a per-frame path.
/// </remarks>
public static class MeshCutter
{
    /// <summary>Metres (local units) within which a point counts as lying on the cutting plane.</summary>
    public const float OnPlaneTolerance = 1e-4f;

    /// <summary>A piece smaller than this share of the whole is not a piece: the plane only grazed the mesh.</summary>
    private const float MinVolumeShare = 1e-5f;

    /// <summary>A closed box mesh of full sizes <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public static Mesh Box(Vec3 size, Vec3 center)
    {
        Vec3 h = size * 0.5f;
        var v = new Vec3[8];
        for (int i = 0; i < 8; i++)
            v[i] = center + new Vec3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        var builder = new Builder();
        // Each face as a loop counter-clockwise seen from outside in the usual right-handed sense, wound back here.
        AddQuad(builder, v[0], v[2], v[3], v[1]); // −z
        AddQuad(builder, v[4], v[5], v[7], v[6]); // +z
        AddQuad(builder, v[0], v[4], v[6], v[2]); // −x
        AddQuad(builder, v[1], v[3], v[7], v[5]); // +x
        AddQuad(builder, v[0], v[1], v[5], v[4]); // −y
        AddQuad(builder, v[2], v[6], v[7], v[3]); // +y
        return builder.ToMesh();

        static void AddQuad(Builder b, Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3)
        {
            b.AddTriangle(p0, p2, p1);
            b.AddTriangle(p0, p3, p2);
        }
    }

    /// <summary>Enclosed volume (cubic local units); positive for a closed mesh with the outward winding.</summary>
    public static float Volume(Mesh mesh)
    {
        double sum = 0;
        Vec3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) sum += SignedTetra(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        return (float)sum;
    }

    /// <summary>Centre of the enclosed volume (the centre of mass at even density).</summary>
    public static Vec3 Centroid(Mesh mesh)
    {
        double sum = 0, x = 0, y = 0, z = 0;
        Vec3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            double w = SignedTetra(a, b, c);
            sum += w;
            // The tetrahedron (origin, a, b, c) has its centre at (a + b + c) / 4.
            x += w * (a.X + b.X + c.X) * 0.25;
            y += w * (a.Y + b.Y + c.Y) * 0.25;
            z += w * (a.Z + b.Z + c.Z) * 0.25;
        }
        if (System.Math.Abs(sum) < 1e-12) return Vec3.Zero;
        return new Vec3((float)(x / sum), (float)(y / sum), (float)(z / sum));
    }

    /// <summary>
    /// Cuts <paramref name="mesh"/> along <paramref name="plane"/> (both in the mesh's space). Returns false, with
    /// both pieces null, when the plane misses the mesh or only touches it (a vertex, an edge or a face on it).
    /// </summary>
    /// <param name="front">The piece on the side the normal faces.</param>
    /// <param name="back">The piece behind the plane.</param>
    public static bool Cut(Mesh mesh, Plane plane, out Mesh? front, out Mesh? back)
    {
        front = null;
        back = null;
        Vec3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        if (v.Length < 4 || t.Length < 12) return false;

        var d = new float[v.Length];
        bool anyFront = false, anyBack = false;
        for (int i = 0; i < v.Length; i++)
        {
            float di = plane.GetDistanceToPoint(v[i]);
            if (MathF.Abs(di) <= OnPlaneTolerance) di = 0f;
            d[i] = di;
            anyFront |= di > 0f;
            anyBack |= di < 0f;
        }
        if (!anyFront || !anyBack) return false;

        var frontBuilder = new Builder();
        var backBuilder = new Builder();
        var capPoints = new List<Vec3>();
        var polygon = new List<Vec3>(4);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int ia = t[i], ib = t[i + 1], ic = t[i + 2];
            ClipTriangle(v, d, ia, ib, ic, +1f, polygon, capPoints);
            frontBuilder.AddFan(polygon);
            ClipTriangle(v, d, ia, ib, ic, -1f, polygon, null);
            backBuilder.AddFan(polygon);
        }

        List<Vec3> cap = CapOutline(capPoints, plane.Normal, out Vec3 middle);
        if (cap.Count < 3) return false;
        // A fan from the middle keeps every outline point (the side faces end there) without thin triangles.
        // The front piece's cap faces −normal, the back piece's +normal.
        for (int k = 0; k < cap.Count; k++)
        {
            Vec3 p = cap[k], q = cap[(k + 1) % cap.Count];
            frontBuilder.AddTriangle(middle, p, q);
            backBuilder.AddTriangle(middle, q, p);
        }

        Mesh f = frontBuilder.ToMesh(), b = backBuilder.ToMesh();
        float whole = Volume(mesh);
        float minVolume = MathF.Abs(whole) * MinVolumeShare;
        if (Volume(f) <= minVolume || Volume(b) <= minVolume) return false;
        front = f;
        back = b;
        return true;
    }

    /// <summary>
    /// Cuts <paramref name="mesh"/> by each plane in turn, every piece made so far by every later plane, and
    /// returns the pieces (the mesh alone when every plane misses).
    /// </summary>
    public static List<Mesh> CutAll(Mesh mesh, ReadOnlySpan<Plane> planes)
    {
        var pieces = new List<Mesh> { mesh };
        var next = new List<Mesh>();
        foreach (Plane plane in planes)
        {
            next.Clear();
            foreach (Mesh piece in pieces)
            {
                if (Cut(piece, plane, out Mesh? front, out Mesh? back))
                {
                    next.Add(back!);
                    next.Add(front!);
                }
                else
                {
                    next.Add(piece);
                }
            }
            (pieces, next) = (next, pieces);
        }
        return pieces;
    }

    /// <summary>The part of triangle a, b, c on one side (sign +1 front, −1 back), as a polygon of 0, 3 or 4 points.</summary>
    private static void ClipTriangle(Vec3[] v, float[] d, int ia, int ib, int ic, float side, List<Vec3> polygon, List<Vec3>? onPlane)
    {
        polygon.Clear();
        float da = d[ia] * side, db = d[ib] * side, dc = d[ic] * side;
        // A face lying in the plane belongs to neither piece: the cap takes its place.
        if (da == 0f && db == 0f && dc == 0f) return;
        if (da < 0f && db < 0f && dc < 0f) return;
        ClipEdge(v[ia], v[ib], da, db, polygon, onPlane);
        ClipEdge(v[ib], v[ic], db, dc, polygon, onPlane);
        ClipEdge(v[ic], v[ia], dc, da, polygon, onPlane);
        // Only a point or an edge on the plane left: nothing of this face is on this side.
        if (polygon.Count < 3 || (da <= 0f && db <= 0f && dc <= 0f)) polygon.Clear();
    }

    private static void ClipEdge(Vec3 p, Vec3 q, float dp, float dq, List<Vec3> polygon, List<Vec3>? onPlane)
    {
        if (dp >= 0f)
        {
            polygon.Add(p);
            if (dp == 0f) onPlane?.Add(p);
        }
        if ((dp > 0f && dq < 0f) || (dp < 0f && dq > 0f))
        {
            Vec3 x = p + (q - p) * (dp / (dp - dq));
            polygon.Add(x);
            onPlane?.Add(x);
        }
    }

    /// <summary>
    /// The outline of the cut: the distinct points where the mesh's edges meet the plane, all on the boundary of the
    /// convex section, ordered counter-clockwise about <paramref name="normal"/> (right-handed sense) around their mean.
    /// </summary>
    private static List<Vec3> CapOutline(List<Vec3> points, Vec3 normal, out Vec3 middle)
    {
        var outline = new List<Vec3>(points.Count);
        foreach (Vec3 p in points)
        {
            bool seen = false;
            foreach (Vec3 q in outline) seen |= (p - q).SqrMagnitude <= OnPlaneTolerance * OnPlaneTolerance;
            if (!seen) outline.Add(p);
        }
        middle = Vec3.Zero;
        if (outline.Count < 3) return outline;
        foreach (Vec3 p in outline) middle += p;
        middle /= outline.Count;
        Vec3 u = Vec3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vec3.Right : Vec3.Up).Normalized;
        Vec3 w = Vec3.Cross(normal, u);
        Vec3 m = middle;
        outline.Sort((a, b) => Angle(a).CompareTo(Angle(b)));
        return outline;

        float Angle(Vec3 p) => MathF.Atan2(Vec3.Dot(p - m, w), Vec3.Dot(p - m, u));
    }

    // Volume of the tetrahedron (origin, a, b, c), positive for an outward-wound face seen from inside.
    private static double SignedTetra(Vec3 a, Vec3 b, Vec3 c) =>
        (a.X * ((double)c.Y * b.Z - (double)c.Z * b.Y) + a.Y * ((double)c.Z * b.X - (double)c.X * b.Z) + a.Z * ((double)c.X * b.Y - (double)c.Y * b.X)) / 6.0;

    /// <summary>Collects triangles and welds their corners within the tolerance.</summary>
    private sealed class Builder
    {
        private readonly List<Vec3> _vertices = new();
        private readonly List<int> _triangles = new();

        public void AddFan(List<Vec3> polygon)
        {
            for (int k = 1; k + 1 < polygon.Count; k++) AddTriangle(polygon[0], polygon[k], polygon[k + 1]);
        }

        public void AddTriangle(Vec3 a, Vec3 b, Vec3 c)
        {
            int ia = Index(a), ib = Index(b), ic = Index(c);
            // Corners welded together leave no area: such a triangle is dropped.
            if (ia == ib || ib == ic || ic == ia) return;
            _triangles.Add(ia);
            _triangles.Add(ib);
            _triangles.Add(ic);
        }

        private int Index(Vec3 p)
        {
            for (int i = 0; i < _vertices.Count; i++)
            {
                if ((_vertices[i] - p).SqrMagnitude <= OnPlaneTolerance * OnPlaneTolerance) return i;
            }
            _vertices.Add(p);
            return _vertices.Count - 1;
        }

        public Mesh ToMesh() => new() { Vertices = _vertices.ToArray(), Triangles = _triangles.ToArray() };
    }
}
