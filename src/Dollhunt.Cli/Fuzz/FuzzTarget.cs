namespace Dollhunt.Cli.Fuzz;

/// <summary>A playable level of the corpus and the files a mutant of it may change (paths relative to the levels folder).</summary>
public sealed class FuzzTarget
{
    public required string List { get; init; }
    public required int Index { get; init; }
    public required string Level { get; init; }
    public required IReadOnlyList<string> Templates { get; init; }
    public required IReadOnlyList<string> Animations { get; init; }

    /// <summary>The level file itself a third of the time, mostly a template it uses, now and then an animation or project.yaml.</summary>
    public string PickFile(Random random)
    {
        int r = random.Next(100);
        if (r < 35 || (Templates.Count == 0 && r < 85)) return Level;
        if (r < 85) return Templates[random.Next(Templates.Count)];
        if (r < 93 && Animations.Count > 0) return Animations[random.Next(Animations.Count)];
        return Engine.Levels.ProjectSettings.FileName;
    }
}
