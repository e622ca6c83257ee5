namespace Dollhunt.Cli.Balance;

/// <summary>What <see cref="BalanceRunner"/> plays.</summary>
public sealed class BalanceOptions
{
    /// <summary>The levels folder; null finds it as <c>sim</c> does.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>Seeds 0 to N − 1 of every case (seed 0: the levels as shipped).</summary>
    public int Seeds { get; init; } = 5;

    /// <summary>Arena indexes to play; empty: every arena of the list.</summary>
    public IReadOnlyList<int> Arenas { get; init; } = [];

    /// <summary>True: the doll side only; false: the monster side only; null: both.</summary>
    public bool? DollSide { get; init; }

    /// <summary>The bot to play with; null: every bot.</summary>
    public BotKind? Bot { get; init; }

    /// <summary>Seconds of play after the start a round gets to reach a result.</summary>
    public double Seconds { get; init; } = 120;

    /// <summary>Runs played at once; 0: one per core.</summary>
    public int Jobs { get; init; }

    /// <summary>A folder to write each run's input script to; null: none.</summary>
    public string? ScriptFolder { get; init; }
}
