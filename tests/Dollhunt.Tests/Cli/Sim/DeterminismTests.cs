using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Sim;

/// <summary>The same level, input and fresh data folder give byte-identical sim output in separate processes.</summary>
/// <remarks>
/// Separate processes, because the fault this pins does not show inside one: .NET seeds its hash codes afresh in
/// each process, and the physics engine's pair set is ordered by them, so without its deterministic solve mode new
/// contacts were solved in a different order from run to run once the monster caught its first doll.
/// </remarks>
public sealed class DeterminismTests
{
    internal const string DollSide = """
        0.5  invoke DollSideIsChosen
        1.0  invoke SetupToGame
        1.5  stick 0.3 1
        8.0  stick -0.5 0.5
        """;

    // The computer dolls shoot a monster that stands on the start: two bullets hitting in one step used to be
    // reported in either order.
    private const string MonsterSide = """
        0.5  invoke MonsterSideIsChosen
        1.0  invoke SetupToGame
        """;

    [Trait("Category", "Slow")]
    [Theory]
    // The monster catches and throws every computer doll: each throw makes many new contacts in a few steps.
    [InlineData(DollSide, 30, "\"numberOfDeadDolls\": 3")]
    [InlineData(MonsterSide, 26, "BulletHit")]
    public void Sim_prints_the_same_bytes_in_every_process(string play, int seconds, string sign)
    {
        using var temp = new TempFolder();
        string script = temp.File("play.txt");
        File.WriteAllText(script, play);

        CliProcess.Result[] runs = Enumerable.Range(0, 3).AsParallel().Select(i => CliProcess.Run(
            ["sim", "1", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", script, "--data", temp.File($"data-{i}"), "--levels", ProjectLevels.Folder])).ToArray();

        foreach (CliProcess.Result r in runs) Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains(sign, runs[0].Output);
        Assert.All(runs, r => Assert.Equal(runs[0].Output, r.Output));
    }
}
