namespace Dollhunt.Bench;

/// <summary>Solver work per physics step: substeps and the (solver, relax) iterations of each.</summary>
public readonly record struct SolverSettings(int Substeps, int Iterations, int Relax)
{
    public override string ToString() => $"{Substeps} × ({Iterations}, {Relax})";
}
