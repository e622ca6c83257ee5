using Dollhunt.Cli.Fuzz;
using Dollhunt.Engine.Levels;
using Dollhunt.Tests.Engine.Levels;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Cli.Fuzz;

/// <summary>
/// The check is the gate: a fixed, seeded corpus of mutants of whatever levels ship either fails the check with
/// faults naming file and line, or loads and plays a short scripted game clean. `dollhunt fuzz --mutants 10000`
/// runs the same fuzzer longer.
/// </summary>
public sealed class LevelFuzzTests
{
    [Trait("Category", "Slow")]
    [Fact]
    public void Every_mutant_of_the_shipped_levels_is_refused_by_the_check_or_plays_clean()
    {
        var options = new FuzzOptions { LevelsFolder = ProjectSettings.FindLevelsFolder(), Mutants = 300, Seed = 1224, Seconds = 1.5f };

        FuzzReport report = new LevelFuzzer(options).Run();

        Assert.True(report.Failures.Count == 0, report.Summary() + "\n" + string.Join("\n", report.Failures));
        Assert.True(report.Refused > 30 && report.PlayedClean > 30, "the corpus exercises both outcomes: " + report.Summary());
    }

    /// <summary>
    /// The physics settings and the dolls' physical values at and past the edges of their ranges: each is refused
    /// or plays clean. Here each plays one arena and side for a few seconds; <c>fuzz --settings</c> plays every arena
    /// on both sides for a minute.
    /// </summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void Every_physics_setting_the_check_takes_plays_clean()
    {
        FuzzReport report = new SettingsFuzzer(ProjectSettings.FindLevelsFolder(), seconds: 4, everyArena: false).Run();

        Assert.True(report.Failures.Count == 0, report.Summary() + "\n" + string.Join("\n", report.Failures));
        Assert.True(report.Refused > 20 && report.PlayedClean > 10, "the table holds values on both sides of each range: " + report.Summary());
    }

    /// <summary>A real save bit-flipped, cut, padded, retyped and spliced: the store reads each as it promises.</summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void Every_damaged_save_loads_without_an_exception_and_keeps_the_level_where_its_entry_is_intact()
    {
        FuzzReport report = new StoreFuzzer(seed: 1224).Run(2000);

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.Equal(2000, report.PlayedClean);
    }

    /// <summary>
    /// Mistyped lines of every command of the tool and of the desktop program (found it: a LEVEL holding a NUL failed
    /// inside the runner instead of being named): each runs, or is refused with exit 2 in one line. The fuzz runs in a
    /// process of its own, in a temporary folder: its lines create the folders they are given.
    /// </summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void Every_mistyped_command_line_runs_or_is_refused_in_one_line()
    {
        using var temp = new TempFolder();
        CliProcess.Result r = CliProcess.Run(["fuzz", "--options", "--mutants", "150", "--seed", "1224", "--desktop", CliProcess.DesktopDll()], 300, workingDirectory: temp.Path);

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("150 mistyped command lines: 150 ran or were refused in one line, 0 failed", r.Output);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void The_fuzzer_finds_a_component_that_crashes_on_a_value_the_check_lets_through()
    {
        using var folder = new LevelsFolder();
        folder.Write("arena/arena-01.yaml", "objects:\n  - name: A\n    components:\n      - type: LvFragile\n        divisor: 2\n");
        ComponentRegistry registry = LevelsFolder.TestRegistry();
        registry.Add(typeof(LvFragile));

        FuzzReport report = new LevelFuzzer(new FuzzOptions { LevelsFolder = folder.Path, Mutants = 100, Seed = 3, Seconds = 0.1f, Jobs = 2, Registry = registry }).Run();

        Assert.True(report.Failures.Count > 0, report.Summary());
        Assert.Contains(report.Failures, f => f.Kind == "crash" && f.Detail.StartsWith("IndexOutOfRangeException", StringComparison.Ordinal) && f.Mutation.StartsWith("arena/arena-01.yaml: ", StringComparison.Ordinal));
        Assert.True(report.Refused > 0, report.Summary());
    }

    [Fact]
    public void A_seed_gives_the_same_mutant_every_time()
    {
        var mutator = new LevelMutator(["BoxCollider", "RigidBody"], ["doll"]);
        string text = "objects:\n  - name: A\n    position: [1, 2, 3]\n    components:\n      - type: BoxCollider\n        size: [1, 1, 1]\n";

        string[] first = Enumerable.Range(0, 20).Select(i => mutator.Mutate("arena/a.yaml", text, new Random(i)).Text).ToArray();
        string[] again = Enumerable.Range(0, 20).Select(i => mutator.Mutate("arena/a.yaml", text, new Random(i)).Text).ToArray();

        Assert.Equal(first, again);
        Assert.True(first.Distinct().Count() > 10, "different seeds give different mutants");
    }
}
