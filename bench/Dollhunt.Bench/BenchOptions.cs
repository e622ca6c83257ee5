using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Bench;

/// <summary>
/// Command-line choices that narrow a benchmark to part of its table: <c>--only N[,N…]</c> (the counts to measure,
/// e.g. dolls) and <c>--threads one|many</c>. A narrowed run leaves out searches across counts (real-time capacity).
/// </summary>
public sealed record BenchOptions(IReadOnlyList<int>? Only, bool? Threaded)
{
    public static BenchOptions Current { get; set; } = new(null, null);

    /// <summary>True when the run is narrowed to some counts or one threading mode.</summary>
    public bool Narrowed => Only != null || Threaded != null;

    public IEnumerable<int> Counts(params int[] all) => Only == null ? all : all.Where(Only.Contains).Concat(Only.Where(n => !all.Contains(n)));

    public IEnumerable<bool> ThreadModes() => Threaded is bool t ? [t] : [false, true];

    /// <summary>The values of <c>--only</c> and <c>--threads</c> as the command line gave them (null: not given).</summary>
    /// <exception cref="UsageException">A count that is not a whole number above 0.</exception>
    public static BenchOptions Read(string? only, string? threads)
    {
        List<int>? counts = null;
        if (only != null)
        {
            counts = new List<int>();
            foreach (string part in only.Split(','))
            {
                if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                    throw new UsageException($"--only takes counts like 100,300, not '{only}'");
                counts.Add(n);
            }
        }
        return new BenchOptions(counts, threads == null ? null : threads == "many");
    }
}
