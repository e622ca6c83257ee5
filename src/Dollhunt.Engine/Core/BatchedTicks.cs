namespace Dollhunt.Engine.Core;

/// <summary>How the ticks of components that opted in to parallel ticks run (<see cref="TickBatch"/>).</summary>
internal enum BatchedTicks
{
    /// <summary>As one batch on the calling thread, with the world's side of their writes deferred to its end.</summary>
    Serial,
    /// <summary>As one batch, on Jitter2's workers once the batch is large enough (<see cref="TickBatch.ParallelThreshold"/>).</summary>
    Threaded,
    /// <summary>As one batch on Jitter2's workers however small (tests).</summary>
    Parallel,
}
