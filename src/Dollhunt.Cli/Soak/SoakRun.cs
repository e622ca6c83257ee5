namespace Dollhunt.Cli.Soak;

/// <summary>One level played for the whole soak: its list, index, side (arena levels) and what it went through.</summary>
public sealed class SoakRun
{
    public required string List { get; init; }
    public required int Index { get; init; }
    public required string Level { get; init; }

    /// <summary>"dolls" or "monster" on an arena level; null elsewhere.</summary>
    public string? Side { get; init; }

    public string Name => Side != null ? $"{Level} ({Side})" : Level;

    public double SimulatedSeconds { get; set; }
    public long Frames { get; set; }

    /// <summary>Times the level was (re)loaded: each is a new round.</summary>
    public int Rounds { get; set; }
    public List<string> Exceptions { get; } = new();

    /// <summary>Bodies the physics guard caught (non-finite or out of the world).</summary>
    public int GuardedBodies { get; set; }

    /// <summary>Bodies that fell to the catch depth: through a floor, or past every bound the level has.</summary>
    public int FallenBodies { get; set; }

    /// <summary>The first few of those, as the log said.</summary>
    public List<string> Fallen { get; } = new();

    /// <summary>
    /// Every other warning the log printed, the first of each kind: a warning names something a level maker must
    /// fix, so a shipped level prints none.
    /// </summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Objects found at a non-finite position at a minute mark.</summary>
    public List<string> NonFinite { get; } = new();

    /// <summary>Objects in the level at each simulated minute.</summary>
    public List<int> ObjectsPerMinute { get; } = new();

    public bool Clean => Exceptions.Count == 0 && GuardedBodies == 0 && FallenBodies == 0 && Warnings.Count == 0 && NonFinite.Count == 0;
}
