using Dollhunt.Engine.Math;

namespace Dollhunt.Cli.Balance;

/// <summary>The stick that walks the player's doll along a flat world direction: the doll reads the stick against its camera's heading.</summary>
public static class DollSteering
{
    public static void Toward(ArenaView view, BotInput input, Vec3 direction)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f)
        {
            input.LetGo();
            return;
        }
        float turn = MathF.Atan2(direction.X, direction.Z) - view.SteeringYaw * MathF.PI / 180f;
        input.Stick(MathF.Sin(turn), MathF.Cos(turn));
    }

    /// <summary>Degrees between two flat directions.</summary>
    public static float Angle(Vec3 a, Vec3 b) => Vec3.Angle(new Vec3(a.X, 0f, a.Z), new Vec3(b.X, 0f, b.Z));
}
