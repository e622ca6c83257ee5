namespace Dollhunt.Bench;

/// <summary>One named measurement. Each prints its own table of figures.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "physics".</summary>
    string Name { get; }

    string Description { get; }

    /// <param name="quick">Fewer repetitions, for a smoke run.</param>
    void Run(bool quick);
}
