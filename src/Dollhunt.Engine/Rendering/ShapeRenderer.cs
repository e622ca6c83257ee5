using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// Draws one shape at its object's transform: the object's look in the window. Physics ignores it.
/// </summary>
/// <remarks>
/// <see cref="Size"/> is in the object's local space: full box sizes; a sphere's diameter in x; a capsule's or
/// cylinder's diameter in x and total length in y (along local y). <see cref="Offset"/> and <see cref="Rotation"/>
/// place the shape relative to the object, so one part can carry several shapes on child objects or here.
/// </remarks>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Box;
    [NonNegative, Range(0, LevelLimits.WorldBound)] public Vec3 Size = Vec3.One;
    [Range(-LevelLimits.WorldBound, LevelLimits.WorldBound)] public Vec3 Offset;
    /// <summary>Euler degrees of the shape relative to its object.</summary>
    public Vec3 Rotation;
    public Color Color = Color.White;
    /// <summary>0 matte to 1 shiny.</summary>
    public float Shininess = 0.2f;
    /// <summary>Glows in its own colour, unlit (effects, highlights).</summary>
    public bool Emissive;
    public bool CastShadows = true;
    /// <summary>The mesh drawn when <see cref="Shape"/> is <see cref="ShapeKind.Mesh"/>.</summary>
    public Mesh? Mesh;
}
