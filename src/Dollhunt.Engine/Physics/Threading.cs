namespace Dollhunt.Engine.Physics;

/// <summary>
/// Whether a threaded physics step pays on this machine. Below <see cref="MinimumCores"/> cores Jitter2's workers
/// fight the main thread and the serial work around the step: the step then runs on one thread whatever
/// <see cref="PhysicsSettings.multithreaded"/> asks. At or above it Jitter2 uses its suggested worker count.
/// </summary>
/// <remarks>
/// Measured with the <c>threads</c> benchmark (100 walking dolls, the process pinned to 1 to 8 cores): threaded
/// stepping is slower than one thread on one and two cores, about even on three, and faster from four.
/// </remarks>
internal static class Threading
{
    /// <summary>The fewest cores on which the threaded step is used.</summary>
    public const int MinimumCores = 4;

    /// <summary>The cores this process may run on (the affinity mask counts).</summary>
    public static int Cores => Environment.ProcessorCount;

    /// <summary>True when a step asked to run threaded should be, on <paramref name="cores"/> cores.</summary>
    public static bool UseThreads(bool requested, int cores) => requested && cores >= MinimumCores;

    public static bool UseThreads(bool requested) => UseThreads(requested, Cores);
}
