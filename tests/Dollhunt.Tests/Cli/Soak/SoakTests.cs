using Dollhunt.Cli.Soak;
using Dollhunt.Engine.Levels;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Soak;

/// <summary>The soak plays every shipped level on both sides; a short one in the suite, `dollhunt soak` for 30 minutes.</summary>
/// <remarks>Alone in the process: one test reads the process's heap.</remarks>
[Collection(RunsAlone.Name)]
public sealed class SoakTests
{
    [Fact]
    public void The_plan_covers_every_playable_level_of_every_list_and_both_sides_of_the_arena()
    {
        ProjectSettings project = ProjectSettings.Load(ProjectSettings.FindLevelsFolder());

        List<SoakRun> runs = SoakRunner.Plan(project, null);

        foreach (var (list, files) in project.LevelLists)
        {
            foreach (string file in files.Where(f => Path.GetFileNameWithoutExtension(f) != "boot"))
            {
                int expected = list == LevelLists.Arena ? 2 : 1;
                Assert.Equal(expected, runs.Count(r => r.List == list && file.EndsWith(r.Level, StringComparison.Ordinal)));
            }
        }
        Assert.Contains(runs, r => r.Side == "dolls");
        Assert.Contains(runs, r => r.Side == "monster");
        Assert.Contains(runs, r => r.List == "runner");
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void A_short_soak_of_every_level_plays_rounds_without_an_exception_or_a_non_finite_body()
    {
        SoakReport report = new SoakRunner(new SoakOptions { Minutes = 0.25f, Jobs = 4 }, TextWriter.Null).Run();

        Assert.True(report.Runs.All(r => r.Clean), report.Describe());
        Assert.All(report.Runs, r => Assert.Equal(15 * 60, r.Frames));
        Assert.Contains(report.Runs, r => r.Rounds > 1);
    }

    /// <summary>
    /// One run at a time through every arena run: a finished run's level is let go, so the heap holds one level
    /// all along and stays flat (kept, the twelve levels piled up and the soak cried "GROWING").
    /// </summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void Finished_runs_are_let_go_so_the_heap_stays_flat_with_fewer_jobs_than_runs()
    {
        SoakReport report = new SoakRunner(new SoakOptions { Minutes = 0.05f, Jobs = 1, Only = "arena-", SampleEvery = TimeSpan.FromMilliseconds(50) }, TextWriter.Null).Run();

        Assert.True(report.Runs.Count >= 10, report.Describe());
        Assert.True(report.Heap.Count(h => h.Progress >= 0.75) >= 3 && report.Heap.Count(h => h.Progress is >= 0.1 and <= 1.0 / 3) >= 3, report.Describe());
        Assert.True(report.HeapIsFlat, report.Describe());
    }
}
