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

    /// <summary>Reads the options and returns the other arguments, or null with a message on a bad value.</summary>
    public static string[]? Parse(string[] args, out BenchOptions options, out string? error)
    {
        var rest = new List<string>();
        List<int>? only = null;
        bool? threaded = null;
        options = new BenchOptions(null, null);
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--only" or "--threads")
            {
                if (i + 1 >= args.Length)
                {
                    error = $"{args[i]} needs a value";
                    return null;
                }
                string value = args[++i];
                if (args[i - 1] == "--threads")
                {
                    if (value is not ("one" or "many"))
                    {
                        error = $"--threads takes one or many, not '{value}'";
                        return null;
                    }
                    threaded = value == "many";
                    continue;
                }
                only = new List<int>();
                foreach (string part in value.Split(','))
                {
                    if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--only takes counts like 100,300, not '{value}'";
                        return null;
                    }
                    only.Add(n);
                }
                continue;
            }
            rest.Add(args[i]);
        }
        options = new BenchOptions(only, threaded);
        return rest.ToArray();
    }
}
