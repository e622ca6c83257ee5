using System.Numerics;
using Dollhunt.Engine.Math;
using Raylib_cs;
using EMesh = Dollhunt.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The GPU meshes the scene renderer draws, by index: draw items name their mesh by its slot. The primitives come
/// first; level meshes follow as they are uploaded, and ones no shape has drawn for <see cref="MeshIdleFrames"/> are
/// unloaded (checked every <see cref="MeshSweepFrames"/>), their slots used again.
/// </summary>
internal sealed unsafe class MeshTable : IDisposable
{
    public const int Cube = 0;
    // Three levels of detail (coarse, medium, fine), picked by the shape's size on screen.
    public static readonly int[] SphereLods = [1, 2, 3];
    public static readonly int[] CylinderLods = [4, 5, 6];
    private const int FirstLevelMesh = 7;
    private const long MeshIdleFrames = 600;
    private const long MeshSweepFrames = 120;

    private RMesh[] _table = new RMesh[16];
    private int _count;
    private readonly MeshSlots _slots = new(FirstLevelMesh);
    private readonly List<int> _released = new();
    private long _frame;

    /// <summary>Uploads the primitives; <paramref name="lowQuality"/> makes the finest sphere and cylinder coarser.</summary>
    public MeshTable(bool lowQuality)
    {
        Add(Raylib.GenMeshCube(1, 1, 1));
        Add(Indexed(Raylib.GenMeshSphere(0.5f, 7, 10)));
        Add(Indexed(Raylib.GenMeshSphere(0.5f, 12, 16)));
        Add(Indexed(lowQuality ? Raylib.GenMeshSphere(0.5f, 16, 22) : Raylib.GenMeshSphere(0.5f, 22, 32)));
        Add(Indexed(Raylib.GenMeshCylinder(0.5f, 1f, 10)));
        Add(Indexed(Raylib.GenMeshCylinder(0.5f, 1f, 18)));
        Add(Indexed(Raylib.GenMeshCylinder(0.5f, 1f, lowQuality ? 24 : 36)));
        System.Diagnostics.Debug.Assert(_count == FirstLevelMesh);
    }

    public ref readonly RMesh this[int slot] => ref _table[slot];

    /// <summary>Starts a frame: unloads level meshes no shape has drawn for <see cref="MeshIdleFrames"/> frames (before this frame's items name any).</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % MeshSweepFrames != 0) return;
        _slots.Release(_frame, MeshIdleFrames, _released);
        foreach (int slot in _released)
        {
            Raylib.UnloadMesh(_table[slot]);
            _table[slot] = default;
        }
    }

    /// <summary>An engine mesh uploaded once: vertices mirrored in z, so its clockwise-from-outside triangles become counter-clockwise.</summary>
    public int For(EMesh source)
    {
        if (_slots.TryGet(source, _frame, out int cached)) return cached;
        int tris = source.Triangles.Length / 3;
        // Flat normals unless the mesh brings its own; corners with equal position and normal are shared on upload.
        bool ownNormals = source.Normals.Length == source.Vertices.Length;
        var verts = new Vector3[tris * 3];
        var norms = new Vector3[tris * 3];
        for (int t = 0; t < tris; t++)
        {
            Vec3 a = source.Vertices[source.Triangles[t * 3]];
            Vec3 b = source.Vertices[source.Triangles[t * 3 + 1]];
            Vec3 c = source.Vertices[source.Triangles[t * 3 + 2]];
            Vector3 ra = RaylibConvert.ToRenderVector(a), rb = RaylibConvert.ToRenderVector(b), rc = RaylibConvert.ToRenderVector(c);
            verts[t * 3] = ra;
            verts[t * 3 + 1] = rb;
            verts[t * 3 + 2] = rc;
            Vector3 flat = Vector3.Normalize(Vector3.Cross(rb - ra, rc - ra));
            for (int k = 0; k < 3; k++)
            {
                norms[t * 3 + k] = ownNormals
                    ? RaylibConvert.ToRenderVector(source.Normals[source.Triangles[t * 3 + k]])
                    : flat;
            }
        }
        RMesh mesh = Upload(verts, norms, null);
        int id = _slots.Add(source, _frame);
        if (id >= _table.Length) Array.Resize(ref _table, System.Math.Max(id + 1, _table.Length * 2));
        _table[id] = mesh;
        _count = System.Math.Max(_count, id + 1);
        return id;
    }

    private int Add(in RMesh mesh)
    {
        if (_count == _table.Length) Array.Resize(ref _table, _count * 2);
        _table[_count] = mesh;
        return _count++;
    }

    /// <summary>A generated, unindexed mesh uploaded again with shared vertices and indices; the original is unloaded.</summary>
    private static RMesh Indexed(RMesh source)
    {
        if (source.Indices != null || source.Vertices == null || source.Normals == null) return source;
        int n = source.VertexCount;
        Vector2[]? uvs = source.TexCoords != null ? new ReadOnlySpan<Vector2>(source.TexCoords, n).ToArray() : null;
        RMesh mesh = Upload(new ReadOnlySpan<Vector3>(source.Vertices, n).ToArray(), new ReadOnlySpan<Vector3>(source.Normals, n).ToArray(), uvs);
        Raylib.UnloadMesh(source);
        return mesh;
    }

    /// <summary>Uploads a triangle list (three corners per triangle), indexed by <see cref="MeshWelder"/> where it can be.</summary>
    private static RMesh Upload(Vector3[] positions, Vector3[] normals, Vector2[]? uvs)
    {
        ushort[]? indices = null;
        if (MeshWelder.TryWeld(positions, normals, uvs, out Vector3[] p, out Vector3[] nn, out Vector2[] t, out ushort[] idx))
        {
            (positions, normals, uvs, indices) = (p, nn, t, idx);
        }
        var mesh = new RMesh(positions.Length, (indices?.Length ?? positions.Length) / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        if (uvs != null) uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        if (indices != null)
        {
            mesh.AllocIndices();
            indices.CopyTo(mesh.IndicesAs<ushort>());
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Unloads the level meshes still held.</summary>
    public void Dispose()
    {
        foreach (int id in _slots.Slots) Raylib.UnloadMesh(_table[id]);
    }
}
