namespace Dollhunt.Cli.Soak;

/// <summary>What <see cref="SoakRunner"/> plays.</summary>
public sealed class SoakOptions
{
    /// <summary>The levels folder; null finds it as <c>sim</c> does.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>Simulated minutes each run plays.</summary>
    public float Minutes { get; init; } = 30f;

    /// <summary>Runs played at once; 0: one per core.</summary>
    public int Jobs { get; init; }

    /// <summary>Seeds the bots' steering.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Only the runs whose name contains this text ("arena-01", "runner"); null: all.</summary>
    public string? Only { get; init; }

    /// <summary>How often the managed heap is sampled (each sample a full collection).</summary>
    public TimeSpan SampleEvery { get; init; } = TimeSpan.FromSeconds(2);
}
