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
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    public static Vector3 ToVector(Vec3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A world point in render space (z mirrored).</summary>
    public static Vector3 ToRenderVector(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A level colour (a display, sRGB value as designers pick them: [0.47, 0.66, 0.38] is a meadow green) decoded
    /// to linear light for the lighting shader.
    /// </summary>
    public static Vector4 ToLinear(Color c) => new(Decode(c.R), Decode(c.G), Decode(c.B), c.A);

    /// <summary>A level colour as Raylib's 8-bit colour for 2D drawing (display values, as they are).</summary>
    public static RColor ToSrgb(Color c, float alphaScale = 1f) => new(
        (byte)(System.Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.A * alphaScale, 0f, 1f) * 255f + 0.5f));

    private static float Decode(float srgb)
    {
        float v = System.Math.Clamp(srgb, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    public static Color Brighten(Color c, float amount) => new(
        c.R + (1f - c.R) * amount,
        c.G + (1f - c.G) * amount,
        c.B + (1f - c.B) * amount,
        c.A);

    /// <summary>Moves a colour toward the grey of its own brightness (0 keeps it, 1 is grey).</summary>
    public static Color Desaturate(Color c, float amount)
    {
        float grey = c.R * 0.2126f + c.G * 0.7152f + c.B * 0.0722f;
        return new Color(c.R + (grey - c.R) * amount, c.G + (grey - c.G) * amount, c.B + (grey - c.B) * amount, c.A);
    }

    public static Color Darken(Color c, float amount) => new(c.R * (1f - amount), c.G * (1f - amount), c.B * (1f - amount), c.A);
}
