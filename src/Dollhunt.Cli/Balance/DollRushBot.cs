namespace Dollhunt.Cli.Balance;

/// <summary>A doll-side player who walks straight at the monster, whatever lies about.</summary>
public sealed class DollRushBot : IArenaBot
{
    public void Think(ArenaView view, BotInput input) => DollSteering.Toward(view, input, view.Monster - view.PlayerPosition);
}
