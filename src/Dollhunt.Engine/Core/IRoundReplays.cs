namespace Dollhunt.Engine.Core;

/// <summary>What a host that records its rounds offers the game: watching the round just played.</summary>
public interface IRoundReplays
{
    /// <summary>Asks to play the round being played back from its start; it happens after the current frame.</summary>
    void WatchLastRound();
}
