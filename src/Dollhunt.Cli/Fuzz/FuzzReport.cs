namespace Dollhunt.Cli.Fuzz;

/// <summary>The outcome of a fuzzing run: each mutant is unchanged, refused by the check, played clean, or a failure.</summary>
public sealed class FuzzReport
{
    public int Mutants { get; set; }
    public int Unchanged { get; set; }
    /// <summary>Mutants the check refused, every fault naming its file and line.</summary>
    public int Refused { get; set; }
    public int PlayedClean { get; set; }
    public List<FuzzFailure> Failures { get; } = new();
    public TimeSpan Elapsed { get; set; }

    public string Summary() =>
        $"{Mutants} mutants: {Refused} refused by the check, {PlayedClean} played clean, {Failures.Count} failed, {Unchanged} unchanged ({Elapsed.TotalSeconds:0.0} s)";
}
