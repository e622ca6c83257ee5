using System.Numerics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// One mesh to draw this frame: which mesh (an index into the renderer's mesh table), where (render space), and its
/// own material. Colour and alpha belong to the item, not to its batch, so every object can be tinted or faded alone.
/// </summary>
internal struct DrawItem
{
    public int Mesh;
    /// <summary>The mesh drawn into the shadow map (a coarser level of detail where there is one).</summary>
    public int ShadowMesh;
    public Mat4 Model;
    /// <summary>The mesh's centre and bounding radius in render space, for culling and sorting.</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>Linear colour and alpha; alpha below 1 draws the item with the transparent shapes.</summary>
    public Vector4 Albedo;
    public float Shininess;
    public bool Emissive;
    public bool CastShadows;
    /// <summary>Part of the camera focus's hierarchy (the player's doll or monster): never faded as an occluder.</summary>
    public bool InFocus;

    public readonly bool IsTransparent => Albedo.W < 0.999f;
}
