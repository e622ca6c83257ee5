namespace Dollhunt.Cli.Sim;

/// <summary>The simulation cannot go on (no such level, no control bound to an operation…).</summary>
public sealed class SimException(string message) : Exception(message);
