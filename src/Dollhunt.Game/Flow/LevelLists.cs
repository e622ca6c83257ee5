namespace Dollhunt.Game.Flow;

/// <summary>The names of the game's level lists in project.yaml.</summary>
public static class LevelLists
{
    /// <summary>The arena game: index 0 is the boot level, then the arenas in the order they are played.</summary>
    public const string Arena = "arena";
}
