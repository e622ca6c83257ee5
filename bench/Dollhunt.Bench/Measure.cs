using System.Diagnostics;

namespace Dollhunt.Bench;

/// <summary>Timing helpers: per-iteration samples in milliseconds and the allocation of a block.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="action"/> <paramref name="iterations"/> times after a warm-up and returns each run's milliseconds.</summary>
    public static double[] Samples(Action action, int iterations, int warmup = 20)
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return samples;
    }

    public static double Median(double[] samples) => Percentile(samples, 50);

    public static double Mean(double[] samples) => samples.Average();

    public static double Percentile(double[] samples, double p)
    {
        double[] s = (double[])samples.Clone();
        Array.Sort(s);
        int i = (int)System.Math.Clamp(System.Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }

    /// <summary>Bytes allocated on this thread per call of <paramref name="action"/>, over <paramref name="iterations"/> calls.</summary>
    public static double BytesPerCall(Action action, int iterations)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }
}
