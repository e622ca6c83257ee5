using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The result panels' "Watch the last round": asks the window to play the round back. It changes nothing in the level
/// (headless, where there are no replays, it does nothing), so a round with the click in it replays to the same state.
/// </summary>
public sealed class ReplayButton : Component
{
    public void WatchLastRound() => Host.Replays?.WatchLastRound();
}
