using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Engine.Rendering;

/// <summary>A view into the level from its object's transform, looking along its forward (+z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    [Range(1, 179)] public float FieldOfView = 60f;
    [Positive] public float NearClip = 0.1f;
    [Positive] public float FarClip = 500f;
    /// <summary>The desktop draws the highest-priority active camera.</summary>
    public int Priority;
    /// <summary>
    /// What the player must keep seeing (their doll or monster): the desktop draws the shapes that stand between this
    /// camera and it see-through. Null for none.
    /// </summary>
    public GameObject? Focus;
}
