using System.Globalization;
using System.Text;

namespace Dollhunt.Cli.Soak;

/// <summary>Every run of a soak, and the managed heap (after a full collection) sampled as it went.</summary>
public sealed class SoakReport
{
    public List<SoakRun> Runs { get; } = new();

    /// <summary>(share of the soak's simulated minutes played so far, 0 to 1; MB of managed heap after a full collection), while the runs play.</summary>
    public List<(double Progress, double HeapMb)> Heap { get; } = new();

    public TimeSpan Elapsed { get; set; }

    /// <summary>
    /// The heap in the last quarter of the soak against its first part (from a tenth to a third, after the first
    /// loads and the JIT's first work): it stays within 25 % of the larger of those, or 8 MB, whichever is more.
    /// </summary>
    public bool HeapIsFlat
    {
        get
        {
            List<double> early = Heap.Where(h => h.Progress is >= 0.1 and <= 1.0 / 3).Select(h => h.HeapMb).ToList();
            List<double> late = Heap.Where(h => h.Progress >= 0.75).Select(h => h.HeapMb).ToList();
            if (early.Count == 0 || late.Count == 0) return true;
            return late.Average() <= System.Math.Max(early.Max() * 1.25, early.Max() + 8);
        }
    }

    /// <summary>The heap when the soak was a tenth, a quarter, half, three quarters and all done (the nearest sample before).</summary>
    public IEnumerable<(double Progress, double HeapMb)> HeapMilestones() =>
        new[] { 0.1, 0.25, 0.5, 0.75, 1.0 }.Select(p => Heap.LastOrDefault(h => h.Progress <= p, Heap.Count > 0 ? Heap[0] : default)).Distinct();

    public bool Clean => Runs.All(r => r.Clean) && HeapIsFlat;

    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (SoakRun r in Runs)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{r.Name}: {r.SimulatedSeconds / 60:0.0} simulated min, {r.Frames} frames, {r.Rounds} rounds, ")
              .Append(CultureInfo.InvariantCulture, $"{r.Exceptions.Count} exceptions, {r.GuardedBodies} guarded bodies, {r.FallenBodies} fallen bodies, {r.NonFinite.Count} non-finite objects, ")
              .Append(CultureInfo.InvariantCulture, $"objects per minute {Range(r.ObjectsPerMinute)}").AppendLine();
            foreach (string e in r.Exceptions.Take(5)) sb.Append("  exception: ").AppendLine(e);
            foreach (string n in r.NonFinite.Take(5)) sb.Append("  non-finite: ").AppendLine(n);
            foreach (string n in r.Fallen) sb.Append("  fallen: ").AppendLine(n);
            foreach (string w in r.Warnings) sb.Append("  warning: ").AppendLine(w);
        }
        if (Heap.Count > 0)
        {
            sb.Append("managed heap after a full collection, by share of the soak done: ")
              .Append(string.Join(", ", HeapMilestones().Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.Progress:0%} {h.HeapMb:0.0} MB"))))
              .Append(CultureInfo.InvariantCulture, $" (largest {Heap.Max(h => h.HeapMb):0.0} MB, {Heap.Count} samples): ")
              .AppendLine(HeapIsFlat ? "flat" : "GROWING");
        }
        sb.Append(CultureInfo.InvariantCulture, $"{Runs.Count} runs, {Runs.Sum(r => r.SimulatedSeconds) / 60:0} simulated minutes in {Elapsed.TotalMinutes:0.0} min: ")
          .Append(CultureInfo.InvariantCulture, $"{Runs.Sum(r => r.Exceptions.Count)} exceptions, {Runs.Sum(r => r.GuardedBodies)} guarded bodies, {Runs.Sum(r => r.FallenBodies)} fallen bodies, {Runs.Sum(r => r.NonFinite.Count)} non-finite objects");
        return sb.ToString();
    }

    private static string Range(List<int> values) => values.Count == 0 ? "-" : $"{values.Min()}..{values.Max()} (last {values[^1]})";
}
