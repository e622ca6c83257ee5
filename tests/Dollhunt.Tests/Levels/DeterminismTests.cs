using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Levels;

/// <summary>The same level, input and fresh data folder give byte-identical sim output in separate processes.</summary>
/// <remarks>
/// Separate processes, because the fault this pins does not show inside one: .NET seeds its hash codes afresh in
/// each process, and the physics engine's pair set is ordered by them, so without its deterministic solve mode new
/// contacts were solved in a different order from run to run once the monster caught its first doll.
/// </remarks>
public sealed class DeterminismTests
{
    private const string Script = """
        0.5  invoke DollSideIsChosen
        1.0  invoke SetupToGame
        1.5  stick 0.3 1
        8.0  stick -0.5 0.5
        """;

    [Fact]
    public void Sim_prints_the_same_bytes_in_every_process_after_the_monster_has_thrown_dolls()
    {
        using var temp = new TempFolder();
        string script = temp.File("play.txt");
        File.WriteAllText(script, Script);

        CliProcess.Result[] runs = Enumerable.Range(0, 3).AsParallel().Select(i => CliProcess.Run(
            ["sim", "1", "--seconds", "12", "--input", script, "--data", temp.File($"data-{i}"), "--levels", ProjectLevels.Folder])).ToArray();

        foreach (CliProcess.Result r in runs) Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("\"numberOfDeadDolls\": 2", runs[0].Output);
        Assert.All(runs, r => Assert.Equal(runs[0].Output, r.Output));
    }
}
