namespace Dollhunt.Cli.Balance;

/// <summary>The bot of each kind for each side.</summary>
public static class ArenaBots
{
    public static IArenaBot Create(BotKind kind, bool dollSide) => kind switch
    {
        BotKind.Idle => new IdleBot(),
        BotKind.Rush => dollSide ? new DollRushBot() : new MonsterRushBot(),
        BotKind.Skilled => dollSide ? new SkilledDollBot() : new SkilledMonsterBot(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The name a kind has on the command line and in the table.</summary>
    public static string Name(BotKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryParse(string text, out BotKind kind)
    {
        foreach (BotKind k in Enum.GetValues<BotKind>())
        {
            if (Name(k) != text) continue;
            kind = k;
            return true;
        }
        kind = default;
        return false;
    }
}
