/*
 * Holds the 4×4 matrix arithmetic behind the camera's view and projection: the product chains two
 * transforms into one, and Transform carries a homogeneous point through the result. The
 * right-hand factor acts on the point first, which is why CameraView builds its combined matrix as
 * Projection * View.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// A 4×4 matrix for column vectors (<c>p' = M · p</c>), stored by rows: <c>m03</c>, <c>m13</c>, <c>m23</c> hold a
/// translation. This is the layout OpenGL-style libraries call "column major" in memory order m0, m1, …
/// </summary>
public struct Mat4
{
    /// <summary>
    /// The first digit is the row, the second the column. A default value is all zeros and
    /// collapses every point to zero, so start from Identity.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    public static Mat4 Identity => new() { M00 = 1, M11 = 1, M22 = 1, M33 = 1 };

    public static Mat4 operator *(in Mat4 a, in Mat4 b)
    {
        // Left without an initializer, so the compiler rejects the method unless all sixteen
        // fields are assigned before the return.
        Mat4 r;
        r.M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30;
        r.M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31;
        r.M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32;
        // Order shows here: with a scaling by 2 and b moving x by 3, this gives 2 · 3 + 0 = 6;
        // swapped, it gives 3.
        r.M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33;
        r.M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30;
        r.M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31;
        r.M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32;
        r.M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33;
        r.M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30;
        r.M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31;
        r.M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32;
        r.M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33;
        r.M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30;
        r.M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31;
        r.M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32;
        r.M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33;
        return r;
    }

    /// <summary>M · (x, y, z, w).</summary>
    public readonly void Transform(float x, float y, float z, float w, out float ox, out float oy, out float oz, out float ow)
    {
        // With w = 1 the translation column is added; with w = 0 it drops out, as a direction
        // needs.
        ox = M00 * x + M01 * y + M02 * z + M03 * w;
        oy = M10 * x + M11 * y + M12 * z + M13 * w;
        oz = M20 * x + M21 * y + M22 * z + M23 * w;
        // No division happens here: after a perspective matrix the caller must divide by ow, which
        // can be zero.
        ow = M30 * x + M31 * y + M32 * z + M33 * w;
    }
}
