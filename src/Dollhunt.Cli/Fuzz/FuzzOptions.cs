namespace Dollhunt.Cli.Fuzz;

/// <summary>What <see cref="LevelFuzzer"/> runs.</summary>
public sealed class FuzzOptions
{
    /// <summary>The levels folder whose shipped files are mutated (each worker mutates a copy of it).</summary>
    public required string LevelsFolder { get; init; }

    public int Mutants { get; init; } = 300;

    /// <summary>Mutant i is drawn from this seed and i alone, so a run repeats whatever the number of workers.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Simulated seconds each mutant that passes the check is played.</summary>
    public float Seconds { get; init; } = 1.5f;

    /// <summary>Mutants run at once; 0: one per core, at most 8.</summary>
    public int Jobs { get; init; }

    /// <summary>The component types level files may name; null: the Engine's and the game's.</summary>
    public Engine.Levels.ComponentRegistry? Registry { get; init; }

    /// <summary>Print every mutant's outcome and change, not only the failures.</summary>
    public bool Verbose { get; init; }

    /// <summary>The first mutant index (to replay one: <c>--first I --mutants 1</c>).</summary>
    public int First { get; init; }
}
