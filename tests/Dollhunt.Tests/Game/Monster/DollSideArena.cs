using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Monster;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// An arena level (arena 1 unless told otherwise) on the doll side.
/// </summary>
internal sealed class DollSideArena : ArenaPlay
{
    public DollSideArena(string script = "0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n", int level = 1, bool singleThreaded = false)
        : base(script, "doll-side", level, singleThreaded)
    {
    }

    public MonsterAI Monster => Scene.FindObjectOfType<MonsterAI>()!;
    public Animator MonsterAnimator => Monster.MonsterAnimator!;
    public DollController Player => Scene.FindObjectOfType<DollController>()!;
    public IReadOnlyList<DollAI> Dolls => Monster.DollAIScript;

    /// <summary>
    /// Holds the stick the way a player would to walk toward <paramref name="goal"/>: the doll turns to the camera's
    /// heading plus the stick's angle (x right, y up on the stick).
    /// </summary>
    public void SteerToward(Vec3 goal)
    {
        Vec3 d = goal - Player.Root.Transform.Position;
        float cameraYaw = Player.DollCamera.Transform.EulerAngles.Y * MathF.PI / 180f;
        float turn = MathF.Atan2(d.X, d.Z) - cameraYaw;
        Input.JoystickHorizontal = MathF.Sin(turn);
        Input.JoystickVertical = MathF.Cos(turn);
        Input.AxesHeld = true;
    }

    /// <summary>Lets go of the stick (the keys come up: on the desktop that is the pointer's release).</summary>
    public void LetGo()
    {
        Input.JoystickHorizontal = 0f;
        Input.JoystickVertical = 0f;
        Input.AxesHeld = false;
    }

    /// <summary>Stops the hunt and stands the monster still with its rig at <paramref name="at"/> (when given).</summary>
    public void FreezeMonster(Vec3? at = null)
    {
        Manager.StopAllSequences();
        Monster.StopAllSequences();
        Monster.Agent!.Enabled = false;
        if (at is Vec3 place)
        {
            Transform root = Monster.Transform.Parent!;
            root.Position += place - Monster.Transform.Position;
        }
    }
}
