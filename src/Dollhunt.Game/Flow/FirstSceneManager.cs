using Dollhunt.Engine.Levels;

namespace Dollhunt.Game.Flow;

/// <summary>The arena list's boot level: loads the arena the player reached last (<see cref="PreferenceKeys.LevelNumber"/>).</summary>
[BootComponent]
public sealed class FirstSceneManager : SavedLevelBoot
{
    protected override string LevelKey => PreferenceKeys.LevelNumber;
}
