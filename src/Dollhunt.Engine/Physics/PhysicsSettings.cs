using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>World settings a level's physics starts with (from the project settings file), read when the level's world is made.</summary>
public sealed class PhysicsSettings
{
    public Vec3 gravity = new(0, -9.81f, 0);

    /// <summary>Solver substeps per physics step. Walking ragdolls need 4 at a 0.02 s step.</summary>
    public int substeps = 4;

    public int solverIterations = 6;
    public int relaxIterations = 4;

    /// <summary>Step the physics world on worker threads (pays from about ten dolls).</summary>
    public bool multithreaded;

    /// <summary>
    /// Let resting bodies fall asleep. Off by default: driven ragdolls must never sleep, and trigger overlaps of a
    /// sleeping body are not re-detected.
    /// </summary>
    public bool allowSleeping;
}
