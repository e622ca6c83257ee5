using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>World settings a level's physics starts with (from the project settings file), read when the level's world is made.</summary>
public sealed class PhysicsSettings
{
    public Vec3 Gravity = new(0, -9.81f, 0);

    /// <summary>Solver substeps per physics step. Walking ragdolls need 4 at a 0.02 s step.</summary>
    public int Substeps = 4;

    public int SolverIterations = 6;
    public int RelaxIterations = 4;

    /// <summary>
    /// Step the physics world on Jitter2's worker threads (pays from about ten dolls); only on a machine with at least
    /// <see cref="StepThreading.MinimumCores"/> cores, below which the step stays on one thread.
    /// </summary>
    public bool Multithreaded;

    /// <summary>
    /// A level holding at least this many rigid bodies (active or not, counted once it is built) steps threaded as if
    /// <see cref="Multithreaded"/> were set, on a machine with the cores for it; 0: the size of a level never decides.
    /// Small levels stay on one thread, where waking the workers would cost more than they save.
    /// </summary>
    public int ThreadedFromBodies;

    /// <summary>
    /// Solve contacts and constraints in creation order (Jitter2's deterministic solve mode), so that on one thread
    /// the same input gives the same result in every run. Without it the order of new contacts follows a hash that
    /// is seeded afresh in each process. Costs nothing measurable in the arena; see docs/physics.md.
    /// </summary>
    public bool Deterministic = true;

    /// <summary>
    /// Make each joint that holds its pivot and limits both twist and swing (every doll joint) as one constraint,
    /// <see cref="CombinedJointConstraint"/>, instead of Jitter2's ball socket, twist limit, cone limit and servo: the
    /// same solve for less of the solver's time. Other joints are made of Jitter2's constraints either way.
    /// </summary>
    public bool CombinedJoints;

    /// <summary>
    /// Let resting bodies fall asleep (Jitter2's islands at rest for a second). A sleeping body wakes when it is
    /// moved by hand, swept, pushed, given a velocity, made kinematic or dynamic, or when a joint on it is made,
    /// removed or given a new target; its trigger overlaps last while it sleeps. Off by default in code; the project
    /// turns it on.
    /// </summary>
    public bool AllowSleeping;

    /// <summary>
    /// World height, metres, below which a falling body is caught: stopped and held where it is, so nothing falls
    /// for ever (levels put their own out-of-bounds volumes far above it). Negative infinity switches it off.
    /// </summary>
    public float CatchDepth = float.NegativeInfinity;
}
