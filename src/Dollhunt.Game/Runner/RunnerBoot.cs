using Dollhunt.Engine.Levels;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Runner;

/// <summary>The runner's boot level: loads the course the player reached last (<see cref="PreferenceKeys.RunnerLevelNumber"/>).</summary>
[BootComponent]
public sealed class RunnerBoot : SavedLevelBoot
{
    protected override string LevelKey => PreferenceKeys.RunnerLevelNumber;
}
