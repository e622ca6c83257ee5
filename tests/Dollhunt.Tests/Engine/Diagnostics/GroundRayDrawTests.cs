/*
 * Runs a doll arena with debug drawing off, then on, and checks that no line exists at first and
 * that afterwards a single one runs from above 0.8 down to about ground height.
 */
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Tests.Game.Doll;

namespace Dollhunt.Tests.Engine.Diagnostics;

public class GroundRayDrawTests
{
    [Fact]
    public void The_ground_ray_is_drawn_only_while_the_overlay_asks_and_ends_on_the_ground()
    {
        DollArena arena = DollArena.Create().Start();
        arena.Run(0.2f);
        Assert.Equal(0, arena.Host.DebugDraw.Lines.Length);

        arena.Host.DebugDraw.Enabled = true;
        arena.Run(0.1f);
        DebugLine ray = Assert.Single(arena.Host.DebugDraw.Lines.ToArray());
        Assert.True(ray.From.Y > 0.8f);
        Assert.InRange(ray.To.Y, -0.01f, 0.05f);
    }
}
