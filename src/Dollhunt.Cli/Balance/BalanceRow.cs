namespace Dollhunt.Cli.Balance;

/// <summary>One line of the balance table: the runs of one arena, side and bot over the seeds.</summary>
public sealed class BalanceRow
{
    public required int Arena { get; init; }
    public required string Level { get; init; }
    public required string Side { get; init; }
    public required string Bot { get; init; }
    public required int Runs { get; init; }
    public required int Wins { get; init; }
    public required int Losses { get; init; }

    /// <summary>Runs that reached no result by the cap.</summary>
    public required int NoResult { get; init; }

    /// <summary>Median seconds from the start to the result, over the runs that had one; null when none had.</summary>
    public required double? MedianSeconds { get; init; }

    /// <summary>Shortest seconds to a result; null when none had one.</summary>
    public required double? FirstSeconds { get; init; }

    /// <summary>Hits per run on the monster by the player, the computer dolls and the hazards, and bites per run.</summary>
    public required double PlayerHits { get; init; }
    public required double DollHits { get; init; }
    public required double HazardHits { get; init; }
    public required double Bites { get; init; }

    /// <summary>Runs that ended in a failure inside the game.</summary>
    public required int Failures { get; init; }

    public double WinShare => Runs == 0 ? 0 : Wins / (double)Runs;
}
