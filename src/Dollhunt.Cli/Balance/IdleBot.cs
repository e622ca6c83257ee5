namespace Dollhunt.Cli.Balance;

/// <summary>A player who starts the game and then stands still.</summary>
public sealed class IdleBot : IArenaBot
{
    public void Think(ArenaView view, BotInput input)
    {
    }
}
