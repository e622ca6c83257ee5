using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.Geometry;

/// <summary>
/// Cuts its object along planes on the "Split" message (<see cref="Split"/>): every plane cuts every piece made so
/// far. Each piece becomes a copy of the object with its own part of the mesh (cap faces where the planes passed),
/// a convex-hull collider and a rigid body whose mass is the object's mass times the piece's share of the volume.
/// Before <see cref="Split"/> returns, the pieces go to the object's <see cref="IPieceReceiver"/>s ("PostSplit");
/// the object itself is removed at the end of the frame.
/// </summary>
/// <remarks>
/// The mesh cut is the object's <see cref="ShapeRenderer"/> when it draws a box or a mesh (with its offset, rotation
/// and size), else its first solid <see cref="BoxCollider"/>; the object must be convex. A piece's origin is its
/// centre of volume, its rotation and scale the object's. The copy takes the object's own components (not its
/// children): its solid colliders give way to one convex <see cref="MeshCollider"/> with the first one's friction
/// and bounciness, and its shape draws the piece's mesh. An object without a body gives its pieces a kinematic
/// body of <see cref="density"/> × volume, so they stay where they were until something lets them go. When every
/// plane misses, or there is nothing to cut, the receivers get an empty array and the object stays whole. After a
/// split the object's colliders are off at once, so the whole never pushes its pieces before it leaves.
/// </remarks>
public sealed class MeshSplitter : Component, ISplitReceiver
{
    /// <summary>Kilograms per cubic metre, for pieces of an object without a rigid body.</summary>
    public float density = 10f;

    private bool _removing;
    private readonly List<IPieceReceiver> _receivers = new();

    /// <summary>The pieces made by the last split, in order (empty before one).</summary>
    public IReadOnlyList<GameObject> Pieces { get; private set; } = Array.Empty<GameObject>();

    public void Split(Plane[] planes)
    {
        GameObject[] pieces = _removing ? [] : MakePieces(planes);
        Pieces = pieces;
        _receivers.Clear();
        gameObject.GetComponents(_receivers);
        foreach (IPieceReceiver receiver in _receivers) receiver.PostSplit(pieces);
        _receivers.Clear();
        if (pieces.Length == 0) return;
        _removing = true;
        // The pieces take its place at once: the whole must not push them apart before it leaves.
        foreach (Component c in gameObject.Components)
        {
            if (c is Collider collider) collider.enabled = false;
        }
        StartSequence(RemoveAtEndOfFrame());
    }

    private System.Collections.IEnumerator RemoveAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Scene.Destroy(gameObject);
    }

    private GameObject[] MakePieces(Plane[] planes)
    {
        Mesh? whole = SourceMesh();
        if (whole == null) return [];
        Transform t = transform;
        Vec3 scale = t.lossyScale;
        if (MathF.Abs(scale.x * scale.y * scale.z) < 1e-9f) return [];
        var local = new Plane[planes.Length];
        for (int i = 0; i < planes.Length; i++) local[i] = planes[i].ToLocal(t.position, t.rotation, scale);
        List<Mesh> meshes = MeshCutter.CutAll(whole, local);
        if (meshes.Count < 2) return [];

        float wholeVolume = MeshCutter.Volume(whole);
        float volumeScale = MathF.Abs(scale.x * scale.y * scale.z);
        RigidBody? body = GetComponent<RigidBody>();
        Collider? solid = FirstSolidCollider();
        var result = new GameObject[meshes.Count];
        for (int n = 0; n < meshes.Count; n++)
        {
            Mesh mesh = meshes[n];
            Vec3 centre = MeshCutter.Centroid(mesh);
            for (int v = 0; v < mesh.vertices.Length; v++) mesh.vertices[v] -= centre;
            float volume = MeshCutter.Volume(mesh);

            GameObject piece = ObjectCopier.Copy(gameObject, $"{gameObject.name}Piece", c => c is not Collider { isTrigger: false });
            piece.transform.position = t.TransformPoint(centre);
            foreach (Component c in piece.Components)
            {
                if (c is ShapeRenderer shape && shape.shape is ShapeKind.Box or ShapeKind.Mesh)
                {
                    shape.shape = ShapeKind.Mesh;
                    shape.mesh = mesh;
                    shape.size = Vec3.one;
                    shape.offset = Vec3.zero;
                    shape.rotation = Vec3.zero;
                }
            }
            MeshCollider hull = piece.AddComponent<MeshCollider>();
            hull.convex = true;
            hull.mesh = mesh;
            if (solid != null)
            {
                hull.friction = solid.friction;
                hull.bounciness = solid.bounciness;
            }
            RigidBody? pieceBody = piece.GetComponent<RigidBody>();
            if (pieceBody == null)
            {
                pieceBody = piece.AddComponent<RigidBody>();
                pieceBody.isKinematic = true;
                pieceBody.useGravity = false;
                pieceBody.mass = MathF.Max(1e-4f, density * volume * volumeScale);
            }
            else if (body != null)
            {
                pieceBody.mass = MathF.Max(1e-4f, body.mass * volume / wholeVolume);
                pieceBody.velocity = body.velocity;
                pieceBody.angularVelocity = body.angularVelocity;
            }
            piece.SetActive(gameObject.activeSelf);
            result[n] = piece;
        }
        return result;
    }

    private Collider? FirstSolidCollider()
    {
        foreach (Component c in gameObject.Components)
        {
            if (c is Collider { isTrigger: false } collider) return collider;
        }
        return null;
    }

    /// <summary>The object's convex shape in its local space (before its scale), or null when it has none that can be cut.</summary>
    private Mesh? SourceMesh()
    {
        ShapeRenderer? shape = GetComponent<ShapeRenderer>();
        if (shape != null && (shape.shape == ShapeKind.Box || (shape.shape == ShapeKind.Mesh && shape.mesh != null)))
        {
            Mesh m = shape.shape == ShapeKind.Box ? MeshCutter.Box(shape.size, Vec3.zero) : Scaled(shape.mesh!, shape.size);
            Quat r = Quat.Euler(shape.rotation);
            for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] = shape.offset + r * m.vertices[i];
            return m;
        }
        foreach (Component c in gameObject.Components)
        {
            if (c is BoxCollider { isTrigger: false } box) return MeshCutter.Box(box.size, box.center);
        }
        return null;
    }

    private static Mesh Scaled(Mesh mesh, Vec3 size)
    {
        var vertices = new Vec3[mesh.vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Vec3.Scale(size, mesh.vertices[i]);
        return new Mesh { vertices = vertices, triangles = (int[])mesh.triangles.Clone() };
    }
}
