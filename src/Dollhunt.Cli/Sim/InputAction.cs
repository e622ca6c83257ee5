namespace Dollhunt.Cli.Sim;

/// <summary>One line of an input script: at <see cref="Time"/> seconds, do <see cref="Verb"/>.</summary>
/// <param name="X">Pointer x (reference pixels) or stick horizontal.</param>
/// <param name="Y">Pointer y (reference pixels) or stick vertical.</param>
/// <param name="Args">Key name; operation; or object path, component and operation.</param>
public sealed record InputAction(double Time, InputVerb Verb, float X, float Y, IReadOnlyList<string> Args, int Line)
{
    /// <summary>The script the line is in, for messages (FILE:LINE); not part of equality.</summary>
    public string File { get; init; } = "input";

    /// <summary>FILE:LINE of this action.</summary>
    public string Where => $"{File}:{Line}";

    public bool Equals(InputAction? other) =>
        other is not null && Time == other.Time && Verb == other.Verb && X == other.X && Y == other.Y && Line == other.Line && Args.SequenceEqual(other.Args);

    public override int GetHashCode() => HashCode.Combine(Time, Verb, X, Y, Line);
}
