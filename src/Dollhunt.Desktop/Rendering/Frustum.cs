using System.Numerics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Rendering;

/// <summary>The six planes (inward normals, render space) of a view-projection matrix, for culling bounding spheres.</summary>
internal sealed class Frustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Takes the planes of <paramref name="m"/> (Gribb and Hartmann).</summary>
    public void Set(in Mat4 m)
    {
        var r0 = new Vector4(m.M00, m.M01, m.M02, m.M03);
        var r1 = new Vector4(m.M10, m.M11, m.M12, m.M13);
        var r2 = new Vector4(m.M20, m.M21, m.M22, m.M23);
        var r3 = new Vector4(m.M30, m.M31, m.M32, m.M33);
        _planes[0] = r3 + r0;
        _planes[1] = r3 - r0;
        _planes[2] = r3 + r1;
        _planes[3] = r3 - r1;
        _planes[4] = r3 + r2;
        _planes[5] = r3 - r2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0) _planes[i] /= len;
        }
    }

    /// <summary>True unless the sphere at <paramref name="c"/> of radius <paramref name="r"/> lies wholly outside a plane.</summary>
    public bool Contains(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }
}
