using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Tests.Game.Monster;
using Xunit.Abstractions;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// The player's doll in a shipped arena, not on the test ground: the level's own ground, scenery and solver, with the
/// hunt switched off so that nothing meets it. The walk benchmark measures every arena; this pins the meadow.
/// </summary>
public class ArenaWalkTests(ITestOutputHelper output)
{
    private const float Seconds = 10f;

    [Fact]
    public void Steered_straight_across_the_meadow_for_ten_seconds_it_keeps_95_percent_of_its_speed()
    {
        var arena = new DollSideArena();
        arena.Scene.FindByPath("/MonsterRobot")!.SetActive(false);
        arena.Scene.FindByPath("/DollRobotsWithPlayer")!.SetActive(false);
        Transform torso = arena.Player.Body.Transform;
        Vec3 start = torso.Position;
        // From the start platform north across open grass: the rocks stand more than a metre to the side, the north
        // wall 34 m ahead.
        var goal = new Vec3(start.X, 0f, start.Z + 100f);
        float speed = arena.Player.DollSpeed;
        float worstTilt = 0f;
        bool finite = true;

        int frames = (int)MathF.Round(Seconds / ArenaPlay.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            arena.SteerToward(goal);
            arena.Host.Step(ArenaPlay.FrameTime);
            worstTilt = MathF.Max(worstTilt, Vec3.Angle(torso.Up, Vec3.Up));
            finite &= torso.Position.IsFinite;
        }

        Vec3 d = torso.Position - start;
        float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        output.WriteLine($"walked {distance:0.00} m of {speed * Seconds:0.0} ({distance / (speed * Seconds):P1}), sideways {d.X:0.00} m, worst tilt {worstTilt:0.0}°");
        Assert.True(finite, "the torso got a NaN or infinite position");
        Assert.True(distance >= 0.95f * speed * Seconds, $"walked {distance:0.00} m in {Seconds} s at {speed} m/s");
        Assert.True(MathF.Abs(d.X) < 1f, $"drifted {d.X:0.00} m sideways");
        Assert.True(worstTilt <= 15f, $"the torso tilted {worstTilt:0.0}°");
    }
}
