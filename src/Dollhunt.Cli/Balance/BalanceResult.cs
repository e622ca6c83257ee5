namespace Dollhunt.Cli.Balance;

/// <summary>How a balance run ended for the player.</summary>
public enum BalanceResult
{
    /// <summary>The round did not end within the run's cap.</summary>
    None,
    Win,
    Lose,
}
