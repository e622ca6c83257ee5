using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Game;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Fuzz;

/// <summary>
/// The physics settings and the physical values of the level data, each set to values on both sides of what the
/// check takes: a value is refused with faults naming file and line, or every arena plays on both sides with it for
/// the whole time with no exception, no body the guard had to catch, nothing flung past <see cref="PlayBound"/> and
/// nothing fallen to the catch depth (through a floor).
/// </summary>
/// <remarks>
/// Random mutants seldom hit a number that matters to the physics (a step of 0.005, a gravity of 1 000 m/s²); this
/// table puts every such setting at the edges of its range and past them.
/// </remarks>
public sealed class SettingsFuzzer
{
    /// <summary>Metres from the origin nothing may reach in play: several times an arena's size and the farthest throw.</summary>
    public const float PlayBound = 500f;

    private const float FrameTime = 1f / 60f;

    /// <summary>One setting at one value: the file, what to replace in it (a regular expression) and with what.</summary>
    public sealed record Mutant(string Name, string File, string Find, string Replace)
    {
        public override string ToString() => Name;
    }

    private const string Project = ProjectSettings.FileName;
    private const string DollBody = "templates/doll-body.yaml";

    /// <summary>Every mutant: the values the check must take and those it must refuse, side by side.</summary>
    public static IReadOnlyList<Mutant> Table { get; } = BuildTable();

    private static List<Mutant> BuildTable()
    {
        var table = new List<Mutant>();
        void ProjectValue(string key, string value) =>
            table.Add(new Mutant($"physics.{key}: {value}", Project, $@"(?m)^(\s+{key}:\s*)[^#\n]*?(\s*(#.*)?)$", "${1}" + value + "${2}"));

        foreach (string step in new[] { "1e-30", "1e-6", "0.005", "0.01", "0.0166", "0.0166667", "0.018", "0.02", "0.0201", "0.025", "0.1", "0.5", "0.99", "1" })
            ProjectValue("step", step);
        foreach (string n in new[] { "0", "1", "2", "3", "4", "5", "64" }) ProjectValue("substeps", n);
        foreach (string n in new[] { "1", "3", "4", "12", "13", "1000" }) ProjectValue("solverIterations", n);
        foreach (string n in new[] { "0", "1", "2", "4", "5", "1000" }) ProjectValue("relaxIterations", n);
        foreach (string g in new[] { "[0, -1000, 0]", "[0, -20.1, 0]", "[0, -20, 0]", "[0, -5, 0]", "[0, -4.9, 0]", "[0, 0, 0]", "[0, 9.81, 0]", "[1, -9.81, 0]", "[0.69, -9.81, 0.69]" })
            ProjectValue("gravity", g);
        foreach (string d in new[] { "5", "0", "-0.5", "-9.9", "-10.5", "-50", "-1e6", "-.inf" }) ProjectValue("catchDepth", d);

        // A doll's parts at and past their ranges: masses alone and against the part each joint holds them to, a
        // hand's size, the root's damping, and a root placed past the world bound through its parents.
        void DollValue(string name, string find, string replace) => table.Add(new Mutant(name, DollBody, find, replace));
        foreach (string m in new[] { "1e-6", "0.0099", "2", "100", "101", "10001" })
            DollValue($"doll root mass: {m}", @"(?m)^(\s+mass:\s*)20\b", "${1}" + m);
        foreach (string m in new[] { "1e-6", "0.99", "1" })
            DollValue($"doll upper-arm mass: {m}", @"(?m)^(\s+mass:\s*)2\b", "${1}" + m);
        foreach (string r in new[] { "1e-6", "0.0024", "0.0025", "0.2" })
            DollValue($"doll hand radius: {r}", @"(?m)^(\s+radius:\s*)0\.04\b", "${1}" + r);
        foreach (string d in new[] { "0", "100", "1000", "1001", "1e6" })
            DollValue($"doll root drag: {d}", @"(?m)^(\s+- type: RigidBody\n\s+mass: 20)", "${1}\n        drag: " + d);
        DollValue("doll root position: [10000, 1, 10000]", @"(?m)^(  - name: Root\n    layer: Player_1\n    position: )\[0, 1, 0\]", "${1}[10000, 1, 10000]");
        return table;
    }

    private readonly string _levelsFolder;
    private readonly float _seconds;
    private readonly int _jobs;
    private readonly bool _everyArena;
    private readonly TextWriter? _progress;

    /// <param name="seconds">Simulated seconds each arena plays on each side.</param>
    /// <param name="everyArena">Every arena on both sides; false: one arena and side per mutant, taking turns (quick).</param>
    public SettingsFuzzer(string levelsFolder, float seconds, int jobs = 0, TextWriter? progress = null, bool everyArena = true)
    {
        _everyArena = everyArena;
        _levelsFolder = levelsFolder;
        _seconds = seconds;
        _jobs = jobs > 0 ? jobs : System.Math.Clamp(Environment.ProcessorCount, 1, 8);
        _progress = progress;
    }

    /// <summary>The outcome of each mutant of <paramref name="mutants"/> (default: the <see cref="Table"/>).</summary>
    public FuzzReport Run(IReadOnlyList<Mutant>? mutants = null)
    {
        mutants ??= Table;
        var clock = Stopwatch.StartNew();
        ComponentRegistry registry = GameAssembly.CreateRegistry();
        FuzzCorpus corpus = FuzzCorpus.Build(_levelsFolder, registry);
        var outcomes = new (bool Refused, FuzzFailure? Failure)[mutants.Count];
        var gate = new object();
        Parallel.For(0, mutants.Count, new ParallelOptions { MaxDegreeOfParallelism = _jobs },
            () => new FuzzWorkspace(corpus.Files),
            (i, _, workspace) =>
            {
                Mutant m = mutants[i];
                string original = corpus.Text(m.File);
                if (!Regex.IsMatch(original, m.Find)) throw new InvalidOperationException($"settings mutant '{m.Name}' finds nothing to change in {m.File}: its pattern no longer matches");
                // A value equal to the shipped one leaves the file as it is: the table's baseline.
                string mutated = Regex.Replace(original, m.Find, m.Replace);
                workspace.Write(m.File, mutated);
                try
                {
                    outcomes[i] = Judge(i, m, workspace, registry, corpus);
                }
                finally
                {
                    workspace.Write(m.File, original);
                }
                if (_progress != null)
                {
                    lock (gate) _progress.WriteLine($"  {m.Name}: {(outcomes[i].Failure is { } f ? f.Kind + ": " + f.Detail : outcomes[i].Refused ? "refused" : "played clean")}");
                }
                return workspace;
            },
            workspace => workspace.Dispose());
        var report = new FuzzReport { Mutants = mutants.Count, Elapsed = clock.Elapsed };
        foreach (var (refused, failure) in outcomes)
        {
            if (failure != null) report.Failures.Add(failure);
            else if (refused) report.Refused++;
            else report.PlayedClean++;
        }
        return report;
    }

    private (bool Refused, FuzzFailure? Failure) Judge(int index, Mutant m, FuzzWorkspace workspace, ComponentRegistry registry, FuzzCorpus corpus)
    {
        (bool, FuzzFailure?) Fail(string level, string kind, string detail) => (false, new FuzzFailure(index, level, m.Name, kind, detail));

        List<FuzzTarget> arenas = corpus.Targets.Where(t => t.List == LevelLists.Arena).ToList();
        // A quick run checks and plays one arena and side per mutant, in turn.
        int turn = index % (2 * arenas.Count);
        if (!_everyArena) arenas = [arenas[turn / 2]];
        IReadOnlyList<LevelFault> faults;
        try
        {
            faults = CheckCommand.Check(workspace.Folder, arenas.Select(t => workspace.PathOf(t.Level)).ToList(), registry).Faults;
        }
        catch (Exception e)
        {
            return Fail("check", "check", LevelFuzzer.Describe(e));
        }
        if (faults.Count > 0)
        {
            LevelFault? unnamed = faults.FirstOrDefault(f => string.IsNullOrEmpty(f.File) || f.Line < 1);
            return unnamed == null ? (true, null) : Fail("check", "check", $"a fault without file and line: {unnamed}");
        }
        foreach (FuzzTarget arena in arenas)
        {
            foreach (bool dollSide in new[] { true, false })
            {
                if (!_everyArena && dollSide != (turn % 2 == 0)) continue;
                string where = $"{arena.Level} ({(dollSide ? "doll" : "monster")} side)";
                string? problem = Play(workspace, arena, dollSide, registry, index);
                if (problem != null) return Fail(where, problem.Split(':')[0], problem[(problem.IndexOf(':') + 2)..]);
            }
        }
        return (false, null);
    }

    /// <summary>Null when the arena played clean, else "kind: what happened".</summary>
    private string? Play(FuzzWorkspace workspace, FuzzTarget arena, bool dollSide, ComponentRegistry registry, int seed)
    {
        var runner = new SimRunner(new SimOptions
        {
            LevelsFolder = workspace.Folder,
            List = arena.List,
            Level = arena.Index.ToString(CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Registry = registry,
        }, TextWriter.Null);
        string? fell = null, guarded = null;
        try
        {
            runner.Start();
            runner.Host.Log.AddSink(line =>
            {
                if (line.StartsWith("warning: physics: ", StringComparison.Ordinal)) guarded ??= line;
                else if (line.Contains(" fell below ", StringComparison.Ordinal)) fell ??= line;
            });
            GameHost host = runner.Host;
            host.PhysicsSettings.Multithreaded = false;
            var controls = new ButtonControlLocator();
            var random = new Random(seed);
            int frames = (int)MathF.Round(_seconds / FrameTime);
            for (int f = 0; f < frames; f++)
            {
                Scene? scene = host.ActiveScene;
                if (scene == null || host.ActiveLevelIndex != arena.Index) break;
                scene.Physics.Settings.Multithreaded = false;
                if (f == 6) controls.Find(scene, dollSide ? "DollSideIsChosen" : "MonsterSideIsChosen", out _)?.Invoke();
                if (f == 12) controls.Find(scene, "SetupToGame", out _)?.Invoke();
                if (f >= 18 && f % 90 == 18)
                {
                    float angle = random.NextSingle() * MathF.Tau;
                    host.Input.JoystickHorizontal = MathF.Sin(angle);
                    host.Input.JoystickVertical = MathF.Cos(angle);
                    host.Input.AxesHeld = true;
                }
                host.Step(FrameTime);
                if (guarded != null) return "non-finite: " + guarded;
                if (fell != null) return "through the floor: " + fell;
                if (f % 15 == 0 && FarthestOut(host.ActiveScene) is string far) return "flung: " + far;
            }
        }
        catch (LevelLoadException e)
        {
            return "load: " + e.Message.ReplaceLineEndings(" ");
        }
        catch (Exception e)
        {
            return "crash: " + LevelFuzzer.Describe(e);
        }
        return LevelFuzzer.FirstNonFinite(runner.Host.ActiveScene) is string broken ? "non-finite: " + broken : FarthestOut(runner.Host.ActiveScene) is string out2 ? "flung: " + out2 : null;
    }

    /// <summary>An active object past <see cref="PlayBound"/>, or null.</summary>
    /// <remarks>
    /// Spears and bullets are left out: they fly a fixed distance per frame until they strike something, whatever
    /// the physics does, and one that misses flies on (the arenas' destroyer volumes bound only the bullets' height).
    /// </remarks>
    private static string? FarthestOut(Scene? scene)
    {
        if (scene == null) return null;
        foreach (GameObject go in scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || IsProjectile(go)) continue;
            Vec3 p = go.Transform.Position;
            if (p.Magnitude > PlayBound) return $"/{go.Transform.GetPath()} is at {p}, {p.Magnitude:0} m out";
        }
        return null;
    }

    private static bool IsProjectile(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Game.Weapons.SpearController>() != null || t.GameObject.GetComponent<Game.Weapons.BulletController>() != null) return true;
        }
        return false;
    }
}
