/*
 * Feeds ArenaPlay a script that chooses the doll side at 0.1 and starts the game at 0.2. The
 * properties search the current scene at each read, so they hold no stale objects.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Ragdoll;

namespace Dollhunt.Tests.Monster;

/// <summary>
/// Arena 1 on the doll side.
/// </summary>
internal sealed class DollSideArena : ArenaPlay
{
    public DollSideArena(string script = "0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n")
        : base(script, "doll-side")
    {
    }

    public MonsterAI Monster => Scene.FindObjectOfType<MonsterAI>()!;
    public Animator MonsterAnimator => Monster.monsterAnimator!;
    public APRController Player => Scene.FindObjectOfType<APRController>()!;
    public IReadOnlyList<DollAI> Dolls => Monster.dollAIScript;
}
