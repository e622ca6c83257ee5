/*
 * Checks a mesh cutter on boxes whose volumes and centres can be worked out by hand. Two tables
 * feed the theories: planes that must split the wall in two, and planes that must leave it alone.
 * The other tests chain several planes and check the centre of a half. Pieces from the first
 * theory and from the chained cut go through one shared helper, which proves from triangle indices
 * and vertices that a piece is a closed, convex solid facing outward.
 */
using Dollhunt.Engine.Geometry;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Geometry;

/// <summary>Cutting a convex mesh: closed pieces on their own sides whose volumes add up, and planes that do not cut.</summary>
public sealed class MeshCutterTests
{
    /// <summary>
    /// Spans x -2 to 2, y 0 to 2.2 and z 0 to 4, a volume of 35.2. The planes in both tables are
    /// placed against these limits, so changing the box means working them out again.
    /// </summary>
    private static readonly Mesh Wall = MeshCutter.Box(new Vec3(4f, 2.2f, 4f), new Vec3(0f, 1.1f, 2f));

    /// <summary>
    /// Each row is a name, a normal and a point on the plane. The diagonal row is the plane -4y +
    /// 2.2z = 0, which holds at y 0, z 0 and again at y 2.2, z 4, since -8.8 + 8.8 = 0.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> Cuts => new()
    {
        { "square across", new Vec3(0f, 0f, 1f), new Vec3(0f, 1f, 1.5f) },
        { "tilted up", new Vec3(0.3f, 0.5f, 1f), new Vec3(0f, 0f, 1f) },
        { "tilted down", new Vec3(0.3f, -0.5f, 1f), new Vec3(0f, 0f, 1.5f) },
        { "steep, off centre", new Vec3(1f, 0.2f, 0.1f), new Vec3(1.7f, 1f, 2f) },
        // Through two opposite edges: every vertex of those edges lies on the plane.
        { "diagonal through edges", new Vec3(0f, -4f, 2.2f), new Vec3(0f, 0f, 0f) },
        // Through one corner and across the box.
        { "through a corner", new Vec3(1f, 1f, 1f), new Vec3(2f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_makes_two_closed_pieces_on_their_own_sides_that_add_up_to_the_whole(string name, Vec3 normal, Vec3 point)
    {
        var plane = new Plane(normal, point);
        Assert.True(MeshCutter.Cut(Wall, plane, out Mesh? front, out Mesh? back), name);

        Assert.Equal(MeshCutter.Volume(Wall), MeshCutter.Volume(front!) + MeshCutter.Volume(back!), 3);
        // Front is the side the normal points to. Multiplying the signed distance by -1 for the
        // back piece lets one comparison serve both, and the tolerance admits the vertices lying
        // on the cut itself.
        foreach ((Mesh piece, float side) in new[] { (front!, 1f), (back!, -1f) })
        {
            Assert.True(MeshCutter.Volume(piece) > 1e-3f, $"{name}: a piece has no volume");
            foreach (Vec3 v in piece.Vertices) Assert.True(plane.GetDistanceToPoint(v) * side >= -MeshCutter.OnPlaneTolerance, $"{name}: {v} is on the wrong side");
            AssertClosedConvexAndOutward(piece, name);
        }
    }

    /// <summary>
    /// In each row the whole box lies on one side of the plane or touches it, so a cut would leave
    /// one piece without volume.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> Misses => new()
    {
        { "beside the mesh", new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, 9f) },
        { "along the front face", new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, 0f) },
        { "along the top face, facing in", new Vec3(0f, -1f, 0f), new Vec3(0f, 2.2f, 0f) },
        { "along an edge", new Vec3(1f, 1f, 0f), new Vec3(2f, 2.2f, 0f) },
        { "touching a corner", new Vec3(1f, 1f, 1f), new Vec3(2f, 2.2f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_plane_that_misses_or_only_touches_the_mesh_leaves_it_whole(string name, Vec3 normal, Vec3 point)
    {
        Assert.False(MeshCutter.Cut(Wall, new Plane(normal, point), out Mesh? front, out Mesh? back), name);
        Assert.Null(front);
        Assert.Null(back);
        // An uncut mesh comes back as the same instance, not as an equal copy.
        List<Mesh> pieces = MeshCutter.CutAll(Wall, [new Plane(normal, point)]);
        Assert.Same(Wall, Assert.Single(pieces));
    }

    [Fact]
    public void Several_planes_cut_every_piece_made_so_far()
    {
        // The wall smash's planes, 1, 1.5 and 3.5 m into the wall, tilted differently: the first two cross inside it.
        Plane[] planes =
        [
            new Plane(new Vec3(0.3f, 0.5f, 1f), new Vec3(0f, 0f, 1f)),
            new Plane(new Vec3(0.3f, -0.5f, 1f), new Vec3(0f, 0f, 1.5f)),
            new Plane(new Vec3(0.4f, 0.6f, 1f), new Vec3(0f, 0f, 3.5f)),
        ];
        List<Mesh> pieces = MeshCutter.CutAll(Wall, planes);

        // Four is the least that three separate planes through the wall can leave, as each one
        // splits at least one piece. More come from planes that cross inside it.
        Assert.InRange(pieces.Count, 4, 7);
        Assert.Equal(MeshCutter.Volume(Wall), pieces.Sum(MeshCutter.Volume), 3);
        foreach (Mesh piece in pieces) AssertClosedConvexAndOutward(piece, "wall piece");
        // Cutting a piece again along the plane that made it does nothing more.
        Mesh last = pieces[^1];
        // Every piece lies wholly on one side of the last plane, so this holds whichever piece
        // ends the list.
        Assert.False(MeshCutter.Cut(last, planes[2], out _, out _));
    }

    [Fact]
    public void The_centre_of_a_half_box_is_the_middle_of_that_half()
    {
        Mesh cube = MeshCutter.Box(Vec3.One * 2f, Vec3.Zero);
        Assert.True(MeshCutter.Cut(cube, new Plane(Vec3.Right, Vec3.Zero), out Mesh? front, out Mesh? back));
        // The front half spans x 0 to 1, so its middle is at 0.5 and its volume is 1 x 2 x 2 = 4.
        Assert.Equal(new Vec3(0.5f, 0f, 0f), MeshCutter.Centroid(front!));
        Assert.Equal(new Vec3(-0.5f, 0f, 0f), MeshCutter.Centroid(back!));
        Assert.Equal(4f, MeshCutter.Volume(front!), 4);
    }

    /// <summary>Every edge is shared by exactly two triangles running it in opposite directions, no triangle is a sliver, and all face outward.</summary>
    private static void AssertClosedConvexAndOutward(Mesh mesh, string name)
    {
        Vec3 centre = MeshCutter.Centroid(mesh);
        var edges = new Dictionary<(int, int), int>();
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // Taking c before b makes the product point outward for the winding used here; its
            // length is twice the triangle's area.
            Vec3 outward = Vec3.Cross(c - a, b - a);
            Assert.True(outward.Magnitude > 1e-6f, $"{name}: a triangle without area");
            Assert.True(Vec3.Dot(outward, (a + b + c) / 3f - centre) > 0f, $"{name}: a triangle faces inward");
            // Convex: no vertex lies outside any face's plane.
            Vec3 n = outward.Normalized;
            foreach (Vec3 v in mesh.Vertices) Assert.True(Vec3.Dot(v - a, n) <= 1e-3f, $"{name}: not convex");
            for (int k = 0; k < 3; k++)
            {
                // The remainder wraps the third corner back to the first. Edges are keyed by
                // vertex index, so neighbouring triangles must share vertices, not merely have
                // equal positions.
                var edge = (t[i + k], t[i + (k + 1) % 3]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (((int from, int to), int count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"{name}: an open edge");
        }
    }
}
