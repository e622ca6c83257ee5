using System.Numerics;
using System.Runtime.InteropServices;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// What the instanced shaders read per instance: the model matrix as four columns (attribute locations 10-13),
/// the linear colour with alpha (14) and the material (15: shininess, emissive 0 or 1).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int ModelLocation = 10;
    public const int AlbedoLocation = 14;
    public const int MaterialLocation = 15;
    public static readonly int Stride = Marshal.SizeOf<InstanceData>();
    public static readonly int AlbedoOffset = (int)Marshal.OffsetOf<InstanceData>(nameof(Albedo));
    public static readonly int MaterialOffset = (int)Marshal.OffsetOf<InstanceData>(nameof(Material));

    public Vector4 Column0, Column1, Column2, Column3;
    public Vector4 Albedo;
    public Vector4 Material;

    public static InstanceData From(in DrawItem item)
    {
        ref readonly Mat4 m = ref item.Model;
        return new InstanceData
        {
            // GLSL takes a mat4 attribute column by column; Mat4 is stored by rows.
            Column0 = new Vector4(m.M00, m.M10, m.M20, m.M30),
            Column1 = new Vector4(m.M01, m.M11, m.M21, m.M31),
            Column2 = new Vector4(m.M02, m.M12, m.M22, m.M32),
            Column3 = new Vector4(m.M03, m.M13, m.M23, m.M33),
            Albedo = item.Albedo,
            Material = new Vector4(item.Shininess, item.Emissive ? 1f : 0f, 0f, 0f),
        };
    }
}
