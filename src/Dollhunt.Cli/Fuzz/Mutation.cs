namespace Dollhunt.Cli.Fuzz;

/// <summary>One changed file of a mutant: its path relative to the levels folder, what was changed, and its new text.</summary>
public sealed record Mutation(string File, string Description, string Text);
