using System.Collections;
using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Monster;

/// <summary>The computer-controlled monster that hunts the dolls.</summary>
/// <remarks>The hunt itself arrives with the monster's body; until then the first hunt ends at once.</remarks>
public sealed class MonsterAI : Component
{
    /// <summary>The hunt: run to the next victim, catch it, throw it, go on.</summary>
    public IEnumerator GotoNextTargetIE()
    {
        yield break;
    }
}
