/*
 * Calls game operations by object path at moments when the game is not ready for them. Each case
 * joins a start script, which brings the game to a named state, with one call at 1.5 s, and runs
 * the whole through SimRunner. Afterwards the GameManager must have counted no dead doll and the
 * same level must still be active. A last test covers a call the sim itself refuses.
 */
using Dollhunt.Cli.Sim;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Engine.Levels;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Sim;

/// <summary>Game operations called out of their order check their own preconditions: nothing is thrown, nothing counted.</summary>
public sealed class OutOfTurnCallTests
{
    /// <summary>
    /// The keys are the state names used in Calls, and a name missing here fails the lookup. Each
    /// script is done by 1.0 s, leaving half a second before the call.
    /// </summary>
    private static readonly Dictionary<string, string> Starts = new()
    {
        ["before a side is chosen"] = "",
        ["doll side, before any catch"] = "0.5 invoke DollSideIsChosen\n1.0 invoke SetupToGame\n",
        ["monster side, before any bite"] = "0.5 invoke MonsterSideIsChosen\n1.0 invoke SetupToGame\n",
    };

    /// <summary>
    /// Each call reads as object path, component and method, the form the script's call verb takes.
    /// </summary>
    public static TheoryData<string, string> Calls() => new()
    {
        { "before a side is chosen", "/MonsterRobot/Rig/Skeleton MonsterAnimator ThrowTheDollEvent" },
        { "before a side is chosen", "/MonsterRobot/Rig/Skeleton MonsterAnimator GrabTheDollEvent" },
        { "before a side is chosen", "/MonsterRobot/Rig MonsterAI DollEscaped" },
        { "before a side is chosen", "/DollRobotsWithPlayer/DollA DollAI ActivateRagdoll" },
        { "before a side is chosen", "/DollRobotsWithPlayer/DollA DollAI DeactivateRagdoll" },
        { "before a side is chosen", "/DollPlayer DollController ActivateRagdoll" },
        { "doll side, before any catch", "/MonsterRobot/Rig/Skeleton MonsterAnimator ThrowTheDollEvent" },
        { "doll side, before any catch", "/MonsterRobot/Rig MonsterAI DollEscaped" },
        { "monster side, before any bite", "/MonsterPlayer/Rig/Skeleton MonsterPlayerAnimator ThrowTheDollEvent" },
        { "monster side, before any bite", "/MonsterPlayer/Rig MonsterController DollEscaped" },
        { "monster side, before any bite", "/DollRobotsWithPlayer/DollA DollAI ActivateRagdoll" },
        { "monster side, before any bite", "/DollPlayer DollController ActivateRagdoll" },
    };

    /// <summary>
    /// The run ends at 2.5 s, one second after the call, so effects that follow a few frames later
    /// are still caught.
    /// </summary>
    private static SimRunner Runner(string script) => new(new SimOptions
    {
        LevelsFolder = ProjectLevels.Folder,
        Level = "1",
        Seconds = 2.5f,
        Input = InputScript.Parse(script, "out-of-turn.txt"),
        InMemoryPreferences = true,
    }, TextWriter.Null);

    [Theory]
    [MemberData(nameof(Calls))]
    public void An_operation_out_of_turn_does_nothing_harmful(string state, string call)
    {
        SimRunner runner = Runner(Starts[state] + $"1.5 call {call}\n");

        // An exception that comes out of the run fails the test here, before the state is looked
        // at.
        runner.Run();

        GameManager manager = runner.Host.ActiveScene!.FindObjectOfType<GameManager>()!;
        Assert.Equal(0, manager.NumberOfDeadDolls);
        Assert.Equal(1, runner.Host.ActiveLevelIndex);
    }

    [Fact]
    public void A_call_that_needs_an_active_object_says_so_in_one_line()
    {
        var e = Assert.Throws<SimException>(() => Runner("# the dolls are not out yet\n1.5 call /DollRobotsWithPlayer/DollA DollAI GrabSpear\n").Run());
        Assert.StartsWith("out-of-turn.txt:2: call /DollRobotsWithPlayer/DollA DollAI GrabSpear (/DollRobotsWithPlayer/DollA is inactive) cannot run now: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
