namespace Dollhunt.Cli.Fuzz;

/// <summary>A mutant that passed the check and then did not play clean.</summary>
/// <param name="Kind">"load" (the build failed after the check passed), "crash" (an exception in play), "non-finite" (a body or object with a non-finite pose).</param>
public sealed record FuzzFailure(int Index, string Level, string Mutation, string Kind, string Detail)
{
    public override string ToString() => $"mutant {Index} ({Level}; {Mutation}): {Kind}: {Detail}";
}
