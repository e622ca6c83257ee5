using System.Numerics;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// Turns an unindexed triangle list (every corner its own vertex, as raylib generates spheres and cylinders) into
/// shared vertices and 16-bit indices. Corners merge only where position, normal and texture coordinate are all
/// exactly equal, so the triangles and their shading stay the same; the vertex shader just runs once per shared
/// vertex instead of once per corner, which is most of a small shape's cost on a software rasteriser.
/// </summary>
internal static class MeshWelder
{
    /// <summary>False (and nothing welded) when the list is not whole triangles or has more distinct vertices than 16-bit indices reach.</summary>
    public static bool TryWeld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        out Vector3[] weldedPositions, out Vector3[] weldedNormals, out Vector2[] weldedUvs, out ushort[] indices)
    {
        weldedPositions = weldedNormals = [];
        weldedUvs = [];
        indices = [];
        int n = positions.Length;
        if (n == 0 || n % 3 != 0 || normals.Length != n || (uvs.Length != 0 && uvs.Length != n)) return false;
        var seen = new Dictionary<Corner, ushort>(n);
        var p = new List<Vector3>();
        var nn = new List<Vector3>();
        var t = new List<Vector2>();
        var idx = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var c = new Corner(positions[i], normals[i], uvs.Length == 0 ? Vector2.Zero : uvs[i]);
            if (!seen.TryGetValue(c, out ushort k))
            {
                if (p.Count > ushort.MaxValue) return false;
                k = (ushort)p.Count;
                seen.Add(c, k);
                p.Add(c.Position);
                nn.Add(c.Normal);
                t.Add(c.Uv);
            }
            idx[i] = k;
        }
        weldedPositions = p.ToArray();
        weldedNormals = nn.ToArray();
        weldedUvs = t.ToArray();
        indices = idx;
        return true;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);
}
