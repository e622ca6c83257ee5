namespace Dollhunt.Game.Flow;

/// <summary>One arena side's record: wins, losses and the best winning time in milliseconds (0: none yet).</summary>
public readonly record struct SideRecord(int Wins, int Losses, int BestMs)
{
    public bool HasBest => BestMs > 0;

    public float BestSeconds => BestMs / 1000f;
}
