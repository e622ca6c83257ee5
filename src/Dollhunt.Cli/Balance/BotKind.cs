namespace Dollhunt.Cli.Balance;

/// <summary>How a balance bot plays.</summary>
public enum BotKind
{
    /// <summary>Picks the side, starts, and never touches the stick again.</summary>
    Idle,

    /// <summary>Goes straight at the other side: the doll at the monster, the monster at the nearest doll.</summary>
    Rush,

    /// <summary>Plays as a good player does (see <see cref="SkilledDollBot"/> and <see cref="SkilledMonsterBot"/>).</summary>
    Skilled,
}
