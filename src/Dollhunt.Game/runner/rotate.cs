using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Runner;

/// <summary>Spins a prop by a fixed turn every frame (so it turns faster at a higher frame rate).</summary>
public sealed class rotate : Component
{
    /// <summary>Euler degrees turned per frame, about the object's own axes.</summary>
    public Vec3 rotation;

    protected override void FrameTick() => transform.Rotate(rotation);
}
