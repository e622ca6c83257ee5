namespace Dollhunt.Cli.Balance;

/// <summary>One balance run: an arena (its index in the arena list), a side, a bot and a seed.</summary>
public sealed record BalanceCase(int Arena, bool DollSide, BotKind Bot, int Seed)
{
    public string Side => DollSide ? "dolls" : "monster";

    public override string ToString() => $"arena {Arena} {Side} {ArenaBots.Name(Bot)} seed {Seed}";
}
