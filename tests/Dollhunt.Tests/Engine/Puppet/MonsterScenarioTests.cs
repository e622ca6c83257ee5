using Dollhunt.Engine.Math;
using Dollhunt.Engine.Puppet;

namespace Dollhunt.Tests.Engine.Puppet;

/// <summary>The monster template on the ground: its puppet follows the idle and run animations, then dies.</summary>
public class MonsterScenarioTests
{
    private static readonly string[] Upright = { "Hips", "Spine", "Chest", "Head" };

    /// <summary>Runs <paramref name="seconds"/> and checks after every frame that the body is whole, upright and on its animation.</summary>
    private static void RunFollowing(MonsterArena arena, string phase, float seconds, float tolerance)
    {
        arena.Run(seconds, () =>
        {
            Assert.True(arena.AllFinite(), $"{phase}: a part is not finite");
            (float error, string part) = arena.WorstPositionError();
            Assert.True(error < tolerance, $"{phase}: {part} is {error:0.000} m from its bone");
            foreach (string name in Upright)
            {
                float tilt = arena.Tilt(arena.MuscleOf(name));
                Assert.True(tilt < 10f, $"{phase}: {name} is tilted {tilt:0.0}° from its bone");
                float fromVertical = Vec3.Angle(arena.Part(name).Rotation * Vec3.Up, Vec3.Up);
                Assert.True(fromVertical < 45f, $"{phase}: {name} leans {fromVertical:0.0}°");
            }
        });
    }

    [Fact]
    public void Puppet_follows_idle_and_run_upright_then_collapses_when_dead()
    {
        MonsterArena arena = MonsterArena.Start();
        Assert.Equal(19, arena.Puppet.Muscles.Count);
        Assert.All(arena.Puppet.Muscles, m => Assert.Equal("Monster", m.Body!.Tag));

        // The first animated frame snaps the skeleton from its bind pose to the idle pose; let the body catch up.
        arena.Run(0.5f);
        RunFollowing(arena, "idle", 3f, tolerance: 0.08f);
        Assert.Equal("Idle", arena.Animator.CurrentStateName);

        arena.Animator.SetBool("isRunning", true);
        arena.Agent.Destination = new Vec3(0, 0, 50);
        RunFollowing(arena, "run", 5f, tolerance: 0.4f);
        Assert.Equal("Run", arena.Animator.CurrentStateName);
        float travelled = arena.Part("Hips").Position.Z;
        Assert.True(travelled > 15f, $"the body ran only {travelled:0.0} m");
        Assert.True(arena.Part("Head").WorldCenterOfMass.Y > 2.8f);

        arena.Puppet.State = MusclePuppetState.Dead;
        arena.Agent.Enabled = false;
        arena.Run(4f, () => Assert.True(arena.AllFinite(), "dead: a part is not finite"));
        Assert.True(arena.HighestPart() < 1.4f, $"the dead monster still stands {arena.HighestPart():0.00} m high");
        Assert.True(arena.Part("Head").WorldCenterOfMass.Y < 1.4f);
        Assert.True(arena.FastestPart() < 0.3f, $"a dead part still moves at {arena.FastestPart():0.00} m/s");
        Assert.All(arena.Puppet.Muscles, m => Assert.True(m.Body!.Position.Y > -0.1f, $"{m.Body.Name} sank into the ground"));
    }
}
