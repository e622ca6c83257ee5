using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleBurst"/>: world position (metres), velocity (m/s), age and life (s).</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;
    public float age;
    public float life;
    public float size;

    /// <summary>0 at birth to 1 at death.</summary>
    public readonly float Progress => life > 0 ? age / life : 1f;
}
