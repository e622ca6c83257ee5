using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Game.Flow;

/// <summary>The boot level's only component: it loads the level the player reached last.</summary>
/// <remarks>
/// A stored level number outside 1 to the last level (an older build with more levels, or an edited save) loads
/// level 1 instead of failing, and the corrected number is saved.
/// </remarks>
[BootComponent]
public sealed class FirstSceneManager : Component
{
    protected override void OnStart()
    {
        if (Host.LevelCount < 2)
        {
            // A boot component in a list without a level after it has nothing to hand over to.
            Log.Warn($"{GameObject}: {nameof(FirstSceneManager)} has no level after index 0 to load (the list holds {Host.LevelCount})");
            return;
        }
        if (Preferences.HasKey(PreferenceKeys.LevelNumber))
        {
            int stored = Preferences.GetInt(PreferenceKeys.LevelNumber);
            if (stored >= 1 && stored < Host.LevelCount)
            {
                Host.LoadLevel(stored);
                return;
            }
        }
        Preferences.SetInt(PreferenceKeys.LevelNumber, 1);
        Preferences.Save();
        Host.LoadLevel(1);
    }
}
