using Dollhunt.Engine.Storage;

namespace Dollhunt.Game.Flow;

/// <summary>
/// What a save remembers of each level beyond where the player is: wins, losses and the best time per arena and
/// side, the biggest crowd per runner course, and how far each list has been reached (the level select unlocks up
/// to it). All are integer keys of the progress store, named after the level's file ("arena-02"), so reordering a
/// list keeps each level's records.
/// </summary>
public static class LevelRecords
{
    /// <summary>Highest arena index reached; the saved "LevelNumber" counts too, so older saves unlock what they reached.</summary>
    public const string ArenaReachedKey = "ArenaReached";

    /// <summary>Highest runner course index reached; the saved "RunnerLevelNumber" counts too.</summary>
    public const string RunnerReachedKey = "RunnerReached";

    public static string WinsKey(string level, bool dollSide) => $"Record.{level}.{Side(dollSide)}.Wins";

    public static string LossesKey(string level, bool dollSide) => $"Record.{level}.{Side(dollSide)}.Losses";

    /// <summary>Best time from START to the win, in whole milliseconds (integer store).</summary>
    public static string BestTimeKey(string level, bool dollSide) => $"Record.{level}.{Side(dollSide)}.BestMs";

    public static string BestCrowdKey(string course) => $"Record.{course}.BestCrowd";

    private static string Side(bool dollSide) => dollSide ? "Dolls" : "Monster";

    public static SideRecord Read(PreferencesStore store, string level, bool dollSide) => new(
        store.GetInt(WinsKey(level, dollSide)),
        store.GetInt(LossesKey(level, dollSide)),
        store.GetInt(BestTimeKey(level, dollSide)));

    /// <summary>Counts a win and keeps the time when it beats the best (or is the first); true for a new best. Saves.</summary>
    public static bool NoteWin(PreferencesStore store, string level, bool dollSide, float seconds)
    {
        string wins = WinsKey(level, dollSide);
        store.SetInt(wins, store.GetInt(wins) + 1);
        // At least 1 ms: 0 means "no best yet".
        int ms = (int)System.Math.Clamp(MathF.Round(seconds * 1000f), 1f, int.MaxValue / 2f);
        string bestKey = BestTimeKey(level, dollSide);
        int best = store.GetInt(bestKey);
        bool newBest = best <= 0 || ms < best;
        if (newBest) store.SetInt(bestKey, ms);
        store.Save();
        return newBest;
    }

    /// <summary>Counts a loss. Saves.</summary>
    public static void NoteLoss(PreferencesStore store, string level, bool dollSide)
    {
        string losses = LossesKey(level, dollSide);
        store.SetInt(losses, store.GetInt(losses) + 1);
        store.Save();
    }

    /// <summary>The biggest crowd brought to the finish of a course, or -1 when it was never finished.</summary>
    public static int BestCrowd(PreferencesStore store, string course) => store.GetInt(BestCrowdKey(course), -1);

    /// <summary>Keeps a finished course's crowd when it beats the best (or is the first finish); true for a new best. Saves.</summary>
    public static bool NoteCrowd(PreferencesStore store, string course, int crowd)
    {
        int best = BestCrowd(store, course);
        if (crowd <= best) return false;
        store.SetInt(BestCrowdKey(course), System.Math.Max(0, crowd));
        store.Save();
        return true;
    }

    /// <summary>The highest level index of a list the save has reached (at least 1, the first level).</summary>
    public static int Reached(PreferencesStore store, string reachedKey, string resumeKey) =>
        System.Math.Max(1, System.Math.Max(store.GetInt(reachedKey), store.GetInt(resumeKey)));

    public static int ArenaReached(PreferencesStore store) => Reached(store, ArenaReachedKey, PreferenceKeys.LevelNumber);

    public static int RunnerReached(PreferencesStore store) => Reached(store, RunnerReachedKey, PreferenceKeys.RunnerLevelNumber);

    /// <summary>Raises the reached index of a list to <paramref name="index"/> (never lowers it); the caller saves.</summary>
    public static void NoteReached(PreferencesStore store, string reachedKey, int index)
    {
        if (index > store.GetInt(reachedKey)) store.SetInt(reachedKey, index);
    }
}
