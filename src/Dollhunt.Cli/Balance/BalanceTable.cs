/*
 * Turns a flat list of finished runs into per-group statistics and renders them in two formats.
 * The constructor does the grouping and the arithmetic once, so Find, Describe and ToJson only
 * read the stored rows. The individual outcomes are kept beside the rows, because the text form
 * quotes failure messages from them and the JSON form lists each run with its seed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dollhunt.Cli.Balance;

/// <summary>The balance runs gathered into one row per arena, side and bot: as a table and as JSON.</summary>
public sealed class BalanceTable
{
    public BalanceTable(IReadOnlyList<BalanceOutcome> outcomes, Func<int, string> levelName, double capSeconds)
    {
        Outcomes = outcomes;
        CapSeconds = capSeconds;
        // Rows come out by arena, then dolls before monster, then bot in enum order. ToList runs
        // the query here, so levelName is called once per group, during construction.
        Rows = outcomes
            .GroupBy(o => (o.Case.Arena, o.Case.DollSide, o.Case.Bot))
            .OrderBy(g => g.Key.Arena).ThenBy(g => g.Key.DollSide ? 0 : 1).ThenBy(g => g.Key.Bot)
            .Select(g => Row(g.ToList(), levelName(g.Key.Arena)))
            .ToList();
    }

    public IReadOnlyList<BalanceOutcome> Outcomes { get; }
    public IReadOnlyList<BalanceRow> Rows { get; }
    public double CapSeconds { get; }

    /// <summary>
    /// Matches on the text stored in the row, so the two side words here must equal what the case's
    /// Side yields. Returns null when no run had that combination.
    /// </summary>
    public BalanceRow? Find(int arena, bool dollSide, BotKind bot) =>
        Rows.FirstOrDefault(r => r.Arena == arena && r.Side == (dollSide ? "dolls" : "monster") && r.Bot == ArenaBots.Name(bot));

    /// <summary>
    /// Needs at least one run, which GroupBy guarantees: the first run's case speaks for the group,
    /// and Average throws on an empty list.
    /// </summary>
    private static BalanceRow Row(List<BalanceOutcome> runs, string level)
    {
        BalanceCase c = runs[0].Case;
        // Runs without a result are left out of the times but still count in Runs and in the hit
        // and bite averages. The sort serves both figures below: times 10, 20, 30, 50 give a
        // median of (20 + 30) / 2 = 25 and a first of 10, while no times give null for both.
        List<double> times = runs.Where(r => r.Result != BalanceResult.None).Select(r => r.Seconds).Order().ToList();
        return new BalanceRow
        {
            Arena = c.Arena,
            Level = level,
            Side = c.Side,
            Bot = ArenaBots.Name(c.Bot),
            Runs = runs.Count,
            Wins = runs.Count(r => r.Result == BalanceResult.Win),
            Losses = runs.Count(r => r.Result == BalanceResult.Lose),
            NoResult = runs.Count(r => r.Result == BalanceResult.None),
            MedianSeconds = times.Count == 0 ? null : times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2,
            FirstSeconds = times.Count == 0 ? null : times[0],
            PlayerHits = runs.Average(r => r.PlayerHits),
            DollHits = runs.Average(r => r.DollHits),
            HazardHits = runs.Average(r => r.HazardHits),
            Bites = runs.Average(r => r.Bites),
            Failures = runs.Count(r => r.Failure != null),
        };
    }

    /// <summary>A Markdown table: wins / runs, no result, median and first seconds to the result, hits and bites per run.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.AppendLine("| arena | side | bot | wins | no result | median s | first s | player hits | doll hits | hazard hits | bites |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (BalanceRow r in Rows)
        {
            sb.Append(CultureInfo.InvariantCulture,
                $"| {r.Arena} {r.Level} | {r.Side} | {r.Bot} | {r.Wins}/{r.Runs} | {r.NoResult} | {Seconds(r.MedianSeconds)} | {Seconds(r.FirstSeconds)} | {r.PlayerHits:0.0} | {r.DollHits:0.0} | {r.HazardHits:0.0} | {r.Bites:0.0} |");
            // Goes after the row's closing bar, so it adds no column, and appears only when the
            // group had failures.
            if (r.Failures > 0) sb.Append(CultureInfo.InvariantCulture, $" {r.Failures} FAILED");
            sb.AppendLine();
        }
        // Quotes at most ten failure messages, in the order of the outcomes; the rows above still
        // count them all.
        foreach (BalanceOutcome o in Outcomes.Where(o => o.Failure != null).Take(10)) sb.Append(o.Case.ToString()).Append(": failed ").AppendLine(o.Failure);
        return sb.ToString();
    }

    private static string Seconds(double? s) => s is double v ? v.ToString("0.0", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Null values are omitted, so a row without any result has no medianSeconds or firstSeconds
    /// property, and enum values are written as camel-case names instead of numbers.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>The rows and every run, as JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(new
    {
        capSeconds = CapSeconds,
        rows = Rows,
        runs = Outcomes.Select(o => new
        {
            arena = o.Case.Arena,
            side = o.Case.Side,
            bot = ArenaBots.Name(o.Case.Bot),
            seed = o.Case.Seed,
            result = o.Result,
            reason = o.Reason,
            seconds = System.Math.Round(o.Seconds, 3),
            playerHits = o.PlayerHits,
            dollHits = o.DollHits,
            hazardHits = o.HazardHits,
            bites = o.Bites,
            failure = o.Failure,
        }),
    }, Json);
}
