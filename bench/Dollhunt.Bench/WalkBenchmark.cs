namespace Dollhunt.Bench;

/// <summary>
/// How well the dolls walk under each solver setting, and what it costs: 40 walking dolls for 8 s, the torsos' mean
/// ground speed as a share of <c>dollSpeed</c>, the worst torso tilt from upright seen in any frame, dolls that fell,
/// and the physics tick per doll. The project's setting must keep at least 90 % of the speed and at most 15° of tilt.
/// Then, with the project's setting, the player's doll of every shipped arena walking 10 s straight on open ground
/// (<see cref="ArenaWalk"/>): it must keep at least 95 % of its speed in each.
/// </summary>
public sealed class WalkBenchmark : IBenchmark
{
    public string Name => "walk";

    public string Description => "walk quality (speed share, tilt) and cost for each solver setting";

    private static readonly SolverSettings[] Candidates =
    [
        new(4, 6, 4), new(3, 6, 4), new(3, 4, 2), new(2, 10, 4), new(2, 8, 4), new(2, 8, 2), new(2, 6, 4), new(2, 4, 2), new(1, 12, 4),
    ];

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        SolverSettings project = DollLevel.ProjectSolver();
        int dolls = quick ? 10 : 40;
        float seconds = quick ? 4f : 8f;
        o.WriteLine($"{dolls} dolls walking for {seconds:0} s; the project uses {project}.");
        o.WriteLine("| substeps × (iterations, relax) | speed share | worst tilt ° | fallen | tick µs per doll, one thread | meets 90 % and 15° |");
        o.WriteLine("|---|---|---|---|---|---|");
        foreach (SolverSettings s in quick ? [project, new(2, 6, 4)] : Candidates)
        {
            using var level = new DollLevel(dolls, threaded: false, solver: s);
            (double share, double tilt, int fallen) = level.Walk(seconds);
            double tick = level.Measure(quick ? 20 : 60).PhysicsMs;
            bool ok = share >= 0.9 && tilt <= 15;
            o.WriteLine(FormattableString.Invariant($"| {s}{(s == project ? " (project)" : "")} | {share:0.000} | {tilt:0.0} | {fallen} | {tick * 1000 / dolls:0.0} | {(ok ? "yes" : "no")} |"));
            string key = $"walk.{s.Substeps}x{s.Iterations}x{s.Relax}";
            Summary.Add(key + ".speedShare", share, "of dollSpeed");
            Summary.Add(key + ".worstTiltDegrees", tilt, "degrees");
        }
        o.WriteLine();
        ArenaRows(o);
    }

    /// <summary>Number of shipped arenas after the boot level.</summary>
    private const int Arenas = 6;
    private const float ArenaSeconds = 10f;

    private static void ArenaRows(TextWriter o)
    {
        o.WriteLine($"The player's doll of each arena walking {ArenaSeconds:0} s straight on open ground, the hunt switched off:");
        o.WriteLine("| arena | lane (start x, z; heading) | speed share | worst torso tilt ° | deepest foot sink cm | lead changes | sideways m | meets 95 % |");
        o.WriteLine("|---|---|---|---|---|---|---|---|");
        for (int arena = 1; arena <= Arenas; arena++)
        {
            ArenaWalk.Result r = ArenaWalk.Walk(arena, ArenaSeconds);
            bool ok = r.Finite && r.SpeedShare >= 0.95;
            o.WriteLine(FormattableString.Invariant(
                $"| {arena} | {r.Lane} | {r.SpeedShare:0.000} | {r.MaxTiltDegrees:0.0} | {r.DeepestSinkCm:0.0} | {r.LeadChanges} | {r.SidewaysM:0.00} | {(ok ? "yes" : "no")} |"));
            string key = FormattableString.Invariant($"walk.arena{arena}");
            Summary.Add(key + ".speedShare", r.SpeedShare, "of dollSpeed over 10 s");
            Summary.Add(key + ".worstTiltDegrees", r.MaxTiltDegrees, "degrees");
            Summary.Add(key + ".deepestFootSinkCm", r.DeepestSinkCm, "cm");
        }
    }
}
