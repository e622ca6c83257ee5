using Dollhunt.Engine.Math;

namespace Dollhunt.Cli.Balance;

/// <summary>The stick that walks the player's doll along a flat world direction: the doll reads the stick against its camera's heading.</summary>
public static class DollSteering
{
    public static void Toward(ArenaView view, BotInput input, Vec3 direction)
    {
        if (direction.x * direction.x + direction.z * direction.z < 1e-10f)
        {
            input.LetGo();
            return;
        }
        float turn = MathF.Atan2(direction.x, direction.z) - view.SteeringYaw * MathF.PI / 180f;
        input.Stick(MathF.Sin(turn), MathF.Cos(turn));
    }

    /// <summary>Degrees between two flat directions.</summary>
    public static float Angle(Vec3 a, Vec3 b) => Vec3.Angle(new Vec3(a.x, 0f, a.z), new Vec3(b.x, 0f, b.z));
}
