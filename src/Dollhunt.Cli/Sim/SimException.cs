namespace Dollhunt.Cli.Sim;

/// <summary>The simulation cannot go on (no such level, no control bound to an operation…).</summary>
public sealed class SimException : Exception
{
    public SimException(string message) : base(message)
    {
    }

    public SimException(string message, Exception inner) : base(message, inner)
    {
    }
}
