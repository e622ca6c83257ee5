using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Runner;

/// <summary>The runner's boot level: loads the course the player reached last (<see cref="PreferenceKeys.RunnerLevelNumber"/>).</summary>
/// <remarks>A stored number outside 1 to the last course loads course 1, and the corrected number is saved.</remarks>
[BootComponent]
public sealed class RunnerBoot : Component
{
    protected override void OnStart()
    {
        if (Host.LevelCount < 2)
        {
            // A boot component in a list without a level after it has nothing to hand over to.
            Log.Warn($"{GameObject}: {nameof(RunnerBoot)} has no level after index 0 to load (the list holds {Host.LevelCount})");
            return;
        }
        int stored = Preferences.HasKey(PreferenceKeys.RunnerLevelNumber) ? Preferences.GetInt(PreferenceKeys.RunnerLevelNumber) : 0;
        if (stored >= 1 && stored < Host.LevelCount)
        {
            Host.LoadLevel(stored);
            return;
        }
        Preferences.SetInt(PreferenceKeys.RunnerLevelNumber, 1);
        Preferences.Save();
        Host.LoadLevel(1);
    }
}
