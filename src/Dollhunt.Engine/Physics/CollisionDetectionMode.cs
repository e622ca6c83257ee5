namespace Dollhunt.Engine.Physics;

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept contacts for fast parts (swinging feet) so they do not sink into the ground.</summary>
    Continuous,
}
