using Dollhunt.Cli.Sim;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Sim;

/// <summary>
/// A level played, another level played, then the first played again in the same process ends in the same log and
/// snapshot. Separate processes (<see cref="DeterminismTests"/>) cannot see state that outlives a level in a static
/// field, a shared pool or a cache; a second play in one process starts from whatever the first left there.
/// </summary>
public sealed class SameProcessReplayTests
{
    private const string DollSide = DeterminismTests.DollSide;

    private const string RunnerTouch = """
        1.0  press 960 540
        """;

    public static TheoryData<string, string, string, float> Plays => new()
    {
        { "arena", "1", DollSide, 10f },
        { "runner", "1", RunnerTouch, 8f },
    };

    private static (string Log, string Snapshot) Play(string list, string level, string script, float seconds)
    {
        var log = new StringWriter();
        string snapshot = new SimRunner(new SimOptions
        {
            LevelsFolder = ProjectLevels.Folder,
            List = list,
            Level = level,
            Seconds = seconds,
            Input = InputScript.Parse(script, "play.txt"),
            InMemoryPreferences = true,
            SingleThreaded = true,
        }, log).Run();
        return (log.ToString(), snapshot);
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(Plays))]
    public void A_level_played_again_in_the_same_process_ends_in_the_same_snapshot(string list, string level, string script, float seconds)
    {
        var first = Play(list, level, script, seconds);
        // Another list's level in between, so what one level leaves behind is met by the next.
        if (list == "arena") Play("runner", "1", RunnerTouch, 3f);
        else Play("arena", "1", DollSide, 3f);
        var again = Play(list, level, script, seconds);

        Assert.Contains($"level {level} loaded", first.Log);
        Assert.Equal(first.Log, again.Log);
        Assert.Equal(first.Snapshot, again.Snapshot);
    }
}
