using System.Globalization;
using System.Text;

namespace Dollhunt.Bench;

/// <summary>
/// The figures of one benchmark run, for <c>--json</c>: each a value (or a low–high range over repeats) with its unit
/// and, where there is one, the same figure for Jitter2 alone measured in the same run.
/// </summary>
public static class Summary
{
    private static readonly List<(string Key, string Json)> Figures = new();

    /// <summary>Where the human-readable tables go: the console, or standard error when the JSON takes standard output.</summary>
    public static TextWriter Out { get; set; } = Console.Out;

    public static void Add(string key, double low, double high, string unit, double? anchorLow = null, double? anchorHigh = null, string? note = null)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"low\": {Num(low)}, \"high\": {Num(high)}, \"unit\": \"{unit}\"");
        if (anchorLow != null) sb.Append(CultureInfo.InvariantCulture, $", \"jitter2AloneLow\": {Num(anchorLow.Value)}, \"jitter2AloneHigh\": {Num(anchorHigh ?? anchorLow.Value)}");
        if (note != null) sb.Append(CultureInfo.InvariantCulture, $", \"note\": \"{note.Replace("\"", "'")}\"");
        sb.Append('}');
        Figures.Add((key, sb.ToString()));
    }

    public static void Add(string key, double value, string unit, double? anchor = null, string? note = null) => Add(key, value, value, unit, anchor, anchor, note);

    public static string ToJson()
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < Figures.Count; i++)
        {
            sb.Append("  \"").Append(Figures[i].Key).Append("\": ").Append(Figures[i].Json);
            sb.Append(i + 1 < Figures.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    private static string Num(double v) => double.IsFinite(v) ? v.ToString("0.####", CultureInfo.InvariantCulture) : "null";
}
