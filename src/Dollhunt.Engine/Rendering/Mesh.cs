using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>Triangles in an object's local space, for drawing and for mesh colliders.</summary>
public sealed class Mesh
{
    public Vec3[] Vertices = Array.Empty<Vec3>();
    /// <summary>Three vertex indices per triangle, clockwise seen from outside.</summary>
    public int[] Triangles = Array.Empty<int>();
    public Vec3[] Normals = Array.Empty<Vec3>();
}
