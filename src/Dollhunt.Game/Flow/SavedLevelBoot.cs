using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Flow;

/// <summary>
/// A boot level's component: it loads the level the player reached last, kept in the preferences under
/// <see cref="LevelKey"/>. The arena list and the runner's list each have one (<see cref="FirstSceneManager"/>,
/// <see cref="Runner.RunnerBoot"/>).
/// </summary>
/// <remarks>
/// A stored number outside 1 to the last level (an older build with more levels, or an edited save) loads level 1
/// instead of failing, and the corrected number is saved.
/// </remarks>
public abstract class SavedLevelBoot : Component
{
    /// <summary>The preference that holds the level reached.</summary>
    protected abstract string LevelKey { get; }

    protected override void OnStart()
    {
        if (Host.LevelCount < 2)
        {
            // A boot component in a list without a level after it has nothing to hand over to.
            Log.Warn($"{GameObject}: {GetType().Name} has no level after index 0 to load (the list holds {Host.LevelCount})");
            return;
        }
        int stored = Preferences.HasKey(LevelKey) ? Preferences.GetInt(LevelKey) : 0;
        if (stored >= 1 && stored < Host.LevelCount)
        {
            Host.LoadLevel(stored);
            return;
        }
        Preferences.SetInt(LevelKey, 1);
        Preferences.Save();
        Host.LoadLevel(1);
    }
}
