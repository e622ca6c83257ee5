namespace Dollhunt.Engine.Physics;

/// <summary>
/// Whether a threaded physics step pays on this machine. Below <see cref="MinimumCores"/> cores Jitter2's workers
/// fight the main thread and the serial work around the step: the step then runs on one thread whatever
/// <see cref="PhysicsSettings.Multithreaded"/> asks. At or above it Jitter2 uses its suggested worker count.
/// </summary>
/// <remarks>
/// Chosen with the <c>threads</c> benchmark: the fewest cores on which the threaded step of walking dolls beats one
/// thread (docs/benchmarks.md, "Measured figures").
/// </remarks>
internal static class StepThreading
{
    /// <summary>The fewest cores on which the threaded step is used.</summary>
    public const int MinimumCores = 3;

    /// <summary>The cores this process may run on (the affinity mask counts).</summary>
    public static int Cores => Environment.ProcessorCount;

    /// <summary>The threshold in force: <see cref="MinimumCores"/>, lowered only by the benchmark that measures it.</summary>
    internal static int Threshold = MinimumCores;

    /// <summary>True when a step asked to run threaded should be, on <paramref name="cores"/> cores.</summary>
    public static bool UseThreads(bool requested, int cores) => requested && cores >= Threshold;

    public static bool UseThreads(bool requested) => UseThreads(requested, Cores);

    /// <summary>
    /// Held by every use of Jitter2's worker pool. The pool is one per process and serves one caller at a time: two
    /// levels stepping threaded at once (tests run side by side) would otherwise run each other's tasks, and a task's
    /// failure would surface in the other level.
    /// </summary>
    internal static readonly object PoolGate = new();
}
