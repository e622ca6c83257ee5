using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Balance;

/// <summary>What one balance run came to.</summary>
public sealed class BalanceOutcome
{
    public required BalanceCase Case { get; init; }
    public BalanceResult Result { get; set; }

    /// <summary>What ended the round, as the panels tell it.</summary>
    public LevelResult Reason { get; set; }

    /// <summary>Seconds played from the start to the result (to the cap when there was none).</summary>
    public double Seconds { get; set; }

    /// <summary>Frames played from the level's load to the result (or the cap): the length of a replay, which slow motion keeps from following the play's seconds.</summary>
    public long Frames { get; set; }

    /// <summary>Hits on the monster by the player's doll (doll side only).</summary>
    public int PlayerHits { get; set; }

    /// <summary>Hits on the monster by the computer dolls.</summary>
    public int DollHits { get; set; }

    /// <summary>Hits on the monster by the hazards (punches).</summary>
    public int HazardHits { get; set; }

    /// <summary>Computer dolls the monster bit and threw.</summary>
    public int Bites { get; set; }

    /// <summary>The bot's input, as a script that replays the run through <c>sim --seed</c> (when asked for).</summary>
    public string? Script { get; set; }

    /// <summary>A failure inside the game, which ended the run.</summary>
    public string? Failure { get; set; }
}
