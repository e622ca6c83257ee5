namespace Dollhunt.Game.Flow;

/// <summary>The integer keys of saved progress.</summary>
public static class PreferenceKeys
{
    /// <summary>Index of the level to load at the next launch.</summary>
    public const string LevelNumber = "LevelNumber";

    /// <summary>First-run marker: only its presence matters.</summary>
    public const string NoAds = "NoAds";

    /// <summary>Index in the runner's level list of the course to load at the runner's next start.</summary>
    public const string RunnerLevelNumber = "RunnerLevelNumber";

    /// <summary>Sound setting, 0 on the first run; the desktop's sound switch keeps 1 for muted.</summary>
    public const string IsMutedIndex = "IsMutedIndex";

    /// <summary>
    /// Set by "Play again" just before the level reloads (1 doll side, 2 monster side) and removed by the reloaded
    /// level's flow controller, which starts on that side at once. Never meant to outlive the reload.
    /// </summary>
    public const string PlayAgainSide = "PlayAgainSide";

    /// <summary>Every key above: the store reads them as whole numbers and keeps any other key as written.</summary>
    public static readonly IReadOnlyList<string> All = [LevelNumber, NoAds, RunnerLevelNumber, IsMutedIndex, PlayAgainSide];
}
