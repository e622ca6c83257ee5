/*
 * Runs the same check as the command line over the levels folder that ProjectSettings finds, and
 * confirms that the project's level lists can be read from there.
 */
using Dollhunt.Cli;
using Dollhunt.Engine.Levels;
using Dollhunt.Game;

namespace Dollhunt.Tests.Levels;

/// <summary>Guards the shipped levels: `check` over the repository's levels/ folder finds no fault.</summary>
public sealed class ShippedLevelsTests
{
    [Fact]
    public void Check_over_the_real_levels_folder_reports_no_faults()
    {
        string folder = ProjectSettings.FindLevelsFolder();

        var (files, faults) = CheckCommand.Check(folder, [], GameAssembly.CreateRegistry());

        // Without a minimum count, a folder with no levels in it would pass as faultless.
        Assert.True(files >= 2);
        Assert.True(faults.Count == 0, "faults in the shipped levels:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_arena_list_starts_with_the_boot_level()
    {
        ProjectSettings project = ProjectSettings.Load(ProjectSettings.FindLevelsFolder());
        IReadOnlyList<string> arena = project.LevelList("arena");
        Assert.Equal("boot.yaml", Path.GetFileName(arena[0]));
        // The boot level alone is not enough; a playable level must follow it.
        Assert.True(arena.Count >= 2);
        Assert.NotNull(project.LevelList("runner"));
    }
}
