using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Support;

/// <summary>
/// A test of the threaded step: it needs the cores the engine threads on, and is skipped with the reason on a machine
/// with fewer (the step then stays on one thread, as it should).
/// </summary>
public sealed class ThreadedFactAttribute : FactAttribute
{
    public ThreadedFactAttribute()
    {
        if (!StepThreading.UseThreads(requested: true))
            Skip = $"the step threads from {StepThreading.MinimumCores} cores; this machine has {StepThreading.Cores}";
    }
}
