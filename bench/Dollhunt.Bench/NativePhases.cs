using Jitter2;

namespace Dollhunt.Bench;

/// <summary>
/// Jitter2's own phase times of one step (from <c>World.DebugTimings</c>), averaged over some steps, and how many
/// broad-phase proxies left their enlarged boxes per step: this tells which part of Jitter2's step the engine's world
/// pays more for than Jitter2 alone.
/// </summary>
public readonly record struct NativePhases(double BroadPhase, double NarrowPhase, double Solve, double Rest, double MovedProxies)
{
    /// <summary>Runs <paramref name="step"/> <paramref name="steps"/> times and averages <paramref name="world"/>'s phases.</summary>
    public static NativePhases Measure(World world, Action step, int steps)
    {
        double broad = 0, narrow = 0, solve = 0, all = 0, moved = 0;
        for (int i = 0; i < steps; i++)
        {
            step();
            ReadOnlySpan<double> t = world.DebugTimings;
            broad += t[(int)World.Timings.BroadPhase];
            narrow += t[(int)World.Timings.NarrowPhase];
            solve += t[(int)World.Timings.Solve];
            for (int j = 0; j < t.Length; j++) all += t[j];
            moved += world.DynamicTree.UpdatedProxyCount;
        }
        return new NativePhases(broad / steps, narrow / steps, solve / steps, (all - broad - narrow - solve) / steps, moved / steps);
    }

    public override string ToString() =>
        FormattableString.Invariant($"{BroadPhase:0.00} | {NarrowPhase:0.00} | {Solve:0.00} | {Rest:0.00} | {MovedProxies:0}");
}
