using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleBurst"/>: world position (metres), velocity (m/s), age and life (s).</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Life;
    public float Size;

    /// <summary>0 at birth to 1 at death.</summary>
    public readonly float Progress => Life > 0 ? Age / Life : 1f;
}
