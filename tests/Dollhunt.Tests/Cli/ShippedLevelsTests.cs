using Dollhunt.Cli;
using Dollhunt.Engine.Levels;
using Dollhunt.Game;

namespace Dollhunt.Tests.Cli;

/// <summary>Guards the shipped levels: `check` over the repository's levels/ folder finds no fault.</summary>
public sealed class ShippedLevelsTests
{
    [Fact]
    public void Check_over_the_real_levels_folder_reports_no_faults()
    {
        string folder = ProjectSettings.FindLevelsFolder();

        var (files, faults) = CheckCommand.Check(folder, [], GameAssembly.CreateRegistry());

        Assert.True(files >= 2);
        Assert.True(faults.Count == 0, "faults in the shipped levels:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_arena_list_starts_with_the_boot_level()
    {
        ProjectSettings project = ProjectSettings.Load(ProjectSettings.FindLevelsFolder());
        IReadOnlyList<string> arena = project.LevelList("arena");
        Assert.Equal("boot.yaml", Path.GetFileName(arena[0]));
        Assert.True(arena.Count >= 2);
        Assert.NotNull(project.LevelList("runner"));
    }

    // Each doll's pickup sensor is a trigger: paired with anything but the pickups it would cost a shape test per
    // pair per step and report overlaps nobody handles.
    [Fact]
    public void The_sensor_layer_meets_only_the_pickups()
    {
        ProjectSettings project = ProjectSettings.Load(ProjectSettings.FindLevelsFolder());
        int sensor = project.Layers.NameToLayer("Sensor");
        int pickups = project.Layers.NameToLayer("Trigger");
        Assert.True(sensor >= 0 && pickups >= 0);
        for (int layer = 0; layer < Dollhunt.Engine.Physics.LayerSettings.LayerCount; layer++)
        {
            if (project.Layers.LayerToName(layer).Length == 0) continue;
            Assert.True(project.Layers.ShouldCollide(sensor, layer) == (layer == pickups), $"Sensor and {project.Layers.LayerToName(layer)}");
        }
    }
}
