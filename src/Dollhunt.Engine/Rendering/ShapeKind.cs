/*
 * Names the shapes a ShapeRenderer can draw, Box being its default.
 */
namespace Dollhunt.Engine.Rendering;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Mesh,
}
