using System.Numerics;
using Dollhunt.Desktop.Rendering;

namespace Dollhunt.Tests.Desktop.Rendering;

/// <summary>Sharing the corners of a triangle list must keep every triangle and its shading exactly.</summary>
public sealed class MeshWelderTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void A_quad_of_two_triangles_shares_its_diagonal_and_keeps_both_triangles()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 0, 1), d = new(0, 0, 1);
        Vector3[] corners = [a, b, c, a, c, d];
        Assert.True(MeshWelder.TryWeld(corners, Enumerable.Repeat(Up, 6).ToArray(), [], out Vector3[] p, out Vector3[] n, out _, out ushort[] idx));
        Assert.Equal(4, p.Length);
        Assert.Equal(6, idx.Length);
        // The same corners in the same winding.
        Assert.Equal(corners, idx.Select(i => p[i]));
        Assert.All(n, v => Assert.Equal(Up, v));
    }

    [Fact]
    public void Corners_at_one_place_with_different_normals_or_texture_coordinates_stay_apart()
    {
        // A hard edge (two normals) and a texture seam (two coordinates) at the same two points.
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0);
        Vector3[] corners = [a, b, new(0, 1, 0), a, b, new(0, -1, 0), a, b, new(0, 0, 1)];
        Vector3[] normals = [Up, Up, Up, -Up, -Up, -Up, Up, Up, Up];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(0, 1), new(0, 0), new(1, 0), new(0, 1), new(1, 0), new(0, 0), new(0, 1)];
        Assert.True(MeshWelder.TryWeld(corners, normals, uvs, out Vector3[] p, out Vector3[] n, out Vector2[] t, out ushort[] idx));
        Assert.Equal(9, p.Length);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(corners[i], p[idx[i]]);
            Assert.Equal(normals[i], n[idx[i]]);
            Assert.Equal(uvs[i], t[idx[i]]);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]   // nothing to weld
    [InlineData(4, 4, 0)]   // not whole triangles
    [InlineData(6, 3, 0)]   // normals missing
    [InlineData(6, 6, 2)]   // texture coordinates for some corners only
    public void A_list_that_is_not_whole_triangles_with_one_normal_per_corner_is_left_alone(int corners, int normals, int uvs)
    {
        Assert.False(MeshWelder.TryWeld(new Vector3[corners], new Vector3[normals], new Vector2[uvs], out _, out _, out _, out ushort[] idx));
        Assert.Empty(idx);
    }

    [Fact]
    public void More_distinct_corners_than_sixteen_bit_indices_reach_are_left_alone()
    {
        // 65 538 distinct corners in whole triangles: two more than 16-bit indices can name.
        const int count = 65_538;
        var corners = new Vector3[count];
        for (int i = 0; i < count; i++) corners[i] = new Vector3(i, 0, 0);
        Assert.False(MeshWelder.TryWeld(corners, new Vector3[count], [], out _, out _, out _, out _));
    }
}
