namespace Dollhunt.Engine.Physics;

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>
    /// Swept contacts for fast parts (swinging feet) so they do not sink into the ground or pass through thin
    /// geometry; swept only in the steps whose sweep could find something, with the same result (docs/physics.md).
    /// </summary>
    Continuous,
}
