namespace Dollhunt.Game.Flow;

/// <summary>The integer keys of saved progress.</summary>
public static class PreferenceKeys
{
    /// <summary>Index of the level to load at the next launch.</summary>
    public const string LevelNumber = "LevelNumber";

    /// <summary>First-run marker: only its presence matters.</summary>
    public const string NoAds = "NoAds";

    /// <summary>Sound setting, 0 on the first run; the desktop's sound switch keeps 1 for muted.</summary>
    public const string IsMutedIndex = "IsMutedIndex";
}
