using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Monster;

/// <summary>
/// Sits on the object that plays the monster's animations; the attack animation's events call these
/// operations and they are passed on to the hunter.
/// </summary>
public sealed class MonsterAnimator : Component
{
    public MonsterAI? MonsterAI;

    public void GrabTheDollEvent() => MonsterAI?.GrabTheDoll();

    public void ThrowTheDollEvent() => MonsterAI?.ThrowTheDoll();

    /// <summary>The next hunt runs as a sequence of this relay, so neither an escape nor death stops it.</summary>
    public void GoToNextTarget()
    {
        if (MonsterAI != null) StartSequence(MonsterAI.HuntNextTarget());
    }
}
