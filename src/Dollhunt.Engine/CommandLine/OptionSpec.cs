namespace Dollhunt.Engine.CommandLine;

/// <summary>One option of a command: its name (with the dashes), what its value must be and its line of help.</summary>
public sealed record OptionSpec(string Name, ValueKind Kind, string ValueName, string Help)
{
    public double Min { get; init; } = double.MinValue;
    public double Max { get; init; } = double.MaxValue;

    /// <summary>The only texts allowed (<see cref="ValueKind.Text"/>); null allows any.</summary>
    public IReadOnlyList<string>? Choices { get; init; }

    /// <summary>The longest input file read (<see cref="ValueKind.InputFile"/>).</summary>
    public long MaxBytes { get; init; } = InputFiles.DefaultMaxBytes;
}
