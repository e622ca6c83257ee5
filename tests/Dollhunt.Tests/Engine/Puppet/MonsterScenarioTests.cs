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
                float fromVertical = Vec3.Angle(arena.Part(name).rotation * Vec3.up, Vec3.up);
                Assert.True(fromVertical < 45f, $"{phase}: {name} leans {fromVertical:0.0}°");
            }
        });
    }

    [Fact]
    public void Puppet_follows_idle_and_run_upright_then_collapses_when_dead()
    {
        MonsterArena arena = MonsterArena.Start();
        Assert.Equal(19, arena.Puppet.muscles.Count);
        Assert.All(arena.Puppet.muscles, m => Assert.Equal("Monster", m.body!.tag));

        // The first animated frame snaps the skeleton from its bind pose to the idle pose; let the body catch up.
        arena.Run(0.5f);
        RunFollowing(arena, "idle", 3f, tolerance: 0.08f);
        Assert.Equal("Idle", arena.Animator.currentStateName);

        arena.Animator.SetBool("isRunning", true);
        arena.Agent.destination = new Vec3(0, 0, 50);
        RunFollowing(arena, "run", 5f, tolerance: 0.4f);
        Assert.Equal("Run", arena.Animator.currentStateName);
        float travelled = arena.Part("Hips").position.z;
        Assert.True(travelled > 15f, $"the body ran only {travelled:0.0} m");
        Assert.True(arena.Part("Head").worldCenterOfMass.y > 2.8f);

        arena.Puppet.state = MusclePuppetState.Dead;
        arena.Agent.enabled = false;
        arena.Run(4f, () => Assert.True(arena.AllFinite(), "dead: a part is not finite"));
        Assert.True(arena.HighestPart() < 1.4f, $"the dead monster still stands {arena.HighestPart():0.00} m high");
        Assert.True(arena.Part("Head").worldCenterOfMass.y < 1.4f);
        Assert.True(arena.FastestPart() < 0.3f, $"a dead part still moves at {arena.FastestPart():0.00} m/s");
        Assert.All(arena.Puppet.muscles, m => Assert.True(m.body!.position.y > -0.1f, $"{m.body.name} sank into the ground"));
    }
}
