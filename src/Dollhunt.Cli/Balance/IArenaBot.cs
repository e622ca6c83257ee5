namespace Dollhunt.Cli.Balance;

/// <summary>
/// A closed-loop player of one side of an arena: each think it reads the game through <see cref="ArenaView"/> and
/// answers with the stick, as a player's hands would.
/// </summary>
public interface IArenaBot
{
    void Think(ArenaView view, BotInput input);
}
