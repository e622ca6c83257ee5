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
/// body of <see cref="Density"/> × volume, so they stay where they were until something lets them go. When every
/// plane misses, or there is nothing to cut, the receivers get an empty array and the object stays whole. After a
/// split the object's colliders are off at once, so the whole never pushes its pieces before it leaves.
/// </remarks>
public sealed class MeshSplitter : Component, ISplitReceiver
{
    /// <summary>Kilograms per cubic metre, for pieces of an object without a rigid body.</summary>
    public float Density = 10f;

    private bool _removing;
    private readonly List<IPieceReceiver> _receivers = new();

    /// <summary>The pieces made by the last split, in order (empty before one).</summary>
    public IReadOnlyList<GameObject> Pieces { get; private set; } = Array.Empty<GameObject>();

    public void Split(Plane[] planes)
    {
        GameObject[] pieces = _removing ? [] : MakePieces(planes);
        Pieces = pieces;
        _receivers.Clear();
        GameObject.GetComponents(_receivers);
        foreach (IPieceReceiver receiver in _receivers) receiver.PostSplit(pieces);
        _receivers.Clear();
        if (pieces.Length == 0) return;
        _removing = true;
        // The pieces take its place at once: the whole must not push them apart before it leaves.
        foreach (Component c in GameObject.Components)
        {
            if (c is Collider collider) collider.Enabled = false;
        }
        StartSequence(RemoveAtEndOfFrame());
    }

    private System.Collections.IEnumerator RemoveAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Scene.Destroy(GameObject);
    }

    private GameObject[] MakePieces(Plane[] planes)
    {
        Mesh? whole = SourceMesh();
        if (whole == null) return [];
        Transform t = Transform;
        Vec3 scale = t.LossyScale;
        if (MathF.Abs(scale.X * scale.Y * scale.Z) < 1e-9f) return [];
        var local = new Plane[planes.Length];
        for (int i = 0; i < planes.Length; i++) local[i] = planes[i].ToLocal(t.Position, t.Rotation, scale);
        List<Mesh> meshes = MeshCutter.CutAll(whole, local);
        if (meshes.Count < 2) return [];

        float wholeVolume = MeshCutter.Volume(whole);
        float volumeScale = MathF.Abs(scale.X * scale.Y * scale.Z);
        RigidBody? body = GetComponent<RigidBody>();
        Collider? solid = FirstSolidCollider();
        var result = new GameObject[meshes.Count];
        for (int n = 0; n < meshes.Count; n++)
        {
            Mesh mesh = meshes[n];
            Vec3 centre = MeshCutter.Centroid(mesh);
            for (int v = 0; v < mesh.Vertices.Length; v++) mesh.Vertices[v] -= centre;
            float volume = MeshCutter.Volume(mesh);

            GameObject piece = ObjectCopier.Copy(GameObject, $"{GameObject.Name}Piece", c => c is not Collider { IsTrigger: false });
            piece.Transform.Position = t.TransformPoint(centre);
            foreach (Component c in piece.Components)
            {
                if (c is ShapeRenderer shape && shape.Shape is ShapeKind.Box or ShapeKind.Mesh)
                {
                    shape.Shape = ShapeKind.Mesh;
                    shape.Mesh = mesh;
                    shape.Size = Vec3.One;
                    shape.Offset = Vec3.Zero;
                    shape.Rotation = Vec3.Zero;
                }
            }
            MeshCollider hull = piece.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.Mesh = mesh;
            if (solid != null)
            {
                hull.Friction = solid.Friction;
                hull.Bounciness = solid.Bounciness;
            }
            RigidBody? pieceBody = piece.GetComponent<RigidBody>();
            if (pieceBody == null)
            {
                pieceBody = piece.AddComponent<RigidBody>();
                pieceBody.IsKinematic = true;
                pieceBody.UseGravity = false;
                pieceBody.Mass = MathF.Max(1e-4f, Density * volume * volumeScale);
            }
            else if (body != null)
            {
                pieceBody.Mass = MathF.Max(1e-4f, body.Mass * volume / wholeVolume);
                pieceBody.Velocity = body.Velocity;
                pieceBody.AngularVelocity = body.AngularVelocity;
            }
            piece.SetActive(GameObject.ActiveSelf);
            result[n] = piece;
        }
        return result;
    }

    private Collider? FirstSolidCollider()
    {
        foreach (Component c in GameObject.Components)
        {
            if (c is Collider { IsTrigger: false } collider) return collider;
        }
        return null;
    }

    /// <summary>The object's convex shape in its local space (before its scale), or null when it has none that can be cut.</summary>
    private Mesh? SourceMesh()
    {
        ShapeRenderer? shape = GetComponent<ShapeRenderer>();
        if (shape != null && (shape.Shape == ShapeKind.Box || (shape.Shape == ShapeKind.Mesh && shape.Mesh != null)))
        {
            Mesh m = shape.Shape == ShapeKind.Box ? MeshCutter.Box(shape.Size, Vec3.Zero) : Scaled(shape.Mesh!, shape.Size);
            Quat r = Quat.Euler(shape.Rotation);
            for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] = shape.Offset + r * m.Vertices[i];
            return m;
        }
        foreach (Component c in GameObject.Components)
        {
            if (c is BoxCollider { IsTrigger: false } box) return MeshCutter.Box(box.Size, box.Center);
        }
        return null;
    }

    private static Mesh Scaled(Mesh mesh, Vec3 size)
    {
        var vertices = new Vec3[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Vec3.Scale(size, mesh.Vertices[i]);
        return new Mesh { Vertices = vertices, Triangles = (int[])mesh.Triangles.Clone() };
    }
}
