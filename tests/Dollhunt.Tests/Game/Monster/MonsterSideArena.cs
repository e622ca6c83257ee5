using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// An arena level (arena 1 unless told otherwise) on the monster side. The stick is driven as the keyboard does it.
/// </summary>
internal sealed class MonsterSideArena : ArenaPlay
{
    public MonsterSideArena(string script = "0.1 invoke MonsterSideIsChosen\n0.2 invoke SetupToGame\n", int level = 1)
        : base(script, "monster-side", level)
    {
    }

    public MonsterController Monster => Scene.FindObjectOfType<MonsterController>()!;
    public MonsterPlayerAnimator Relay => Scene.FindObjectOfType<MonsterPlayerAnimator>()!;
    public Animator MonsterAnimator => Monster.MonsterAnimator!;
    public IReadOnlyList<DollAI> Dolls => Monster.DollAIScript;

    /// <summary>Holds the stick at (<paramref name="h"/>, <paramref name="v"/>), as a deflected key does; (0, 0) lets go.</summary>
    public void Stick(float h, float v)
    {
        Input.JoystickHorizontal = h;
        Input.JoystickVertical = v;
        Input.AxesHeld = h != 0 || v != 0;
    }

    /// <summary>
    /// Moves the whole monster so that its rig stands at <paramref name="position"/>, and turns the rig to face
    /// <paramref name="facing"/>; the body moves with the root, so the puppet has nothing to catch up.
    /// </summary>
    public void PlaceMonster(Vec3 position, Vec3 facing)
    {
        Transform root = Monster.Transform.Parent!;
        root.Position += position - Monster.Transform.Position;
        Monster.Transform.Rotation = Quat.LookRotation(facing, Vec3.Up);
    }
}
