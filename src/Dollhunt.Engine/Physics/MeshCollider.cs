using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.Physics;

/// <summary>A mesh collider: a convex hull of the mesh's points when <see cref="Convex"/>, else a static triangle mesh.</summary>
public sealed class MeshCollider : Collider
{
    public bool Convex;
    public Mesh? Mesh;
}
