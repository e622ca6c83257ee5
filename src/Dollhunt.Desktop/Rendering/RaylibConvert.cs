using System.Numerics;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Rendering;

/// <summary>Conversions between the engine's types and Raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>Raylib-cs's Matrix4x4 holds the matrix for column vectors by rows (M14 is the x translation), like <see cref="Mat4"/>.</summary>
    public static Matrix4x4 ToMatrix(in Mat4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static Vector3 ToVector(Vec3 v) => new(v.x, v.y, v.z);

    /// <summary>A world point in render space (z mirrored).</summary>
    public static Vector3 ToRenderVector(Vec3 v) => new(v.x, v.y, -v.z);

    /// <summary>
    /// A level colour (a display, sRGB value as designers pick them: [0.47, 0.66, 0.38] is a meadow green) decoded
    /// to linear light for the lighting shader.
    /// </summary>
    public static Vector4 ToLinear(Color c) => new(Decode(c.r), Decode(c.g), Decode(c.b), c.a);

    /// <summary>A level colour as Raylib's 8-bit colour for 2D drawing (display values, as they are).</summary>
    public static RColor ToSrgb(Color c, float alphaScale = 1f) => new(
        (byte)(System.Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.a * alphaScale, 0f, 1f) * 255f + 0.5f));

    private static float Decode(float srgb)
    {
        float v = System.Math.Clamp(srgb, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    public static Color Brighten(Color c, float amount) => new(
        c.r + (1f - c.r) * amount,
        c.g + (1f - c.g) * amount,
        c.b + (1f - c.b) * amount,
        c.a);

    public static Color Darken(Color c, float amount) => new(c.r * (1f - amount), c.g * (1f - amount), c.b * (1f - amount), c.a);
}
