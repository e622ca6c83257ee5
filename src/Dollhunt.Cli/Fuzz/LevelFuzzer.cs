using System.Diagnostics;
using System.Globalization;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Game;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Fuzz;

/// <summary>
/// Mutates the shipped levels and holds each mutant to the promise of the check: it either fails with faults that
/// name their file and line, or it loads and plays a short scripted game with no exception, no body the physics
/// guard had to catch and no object at a non-finite position.
/// </summary>
/// <remarks>
/// The corpus is whatever the levels folder holds: every playable level of every list of project.yaml, the
/// templates each one uses, the animation files and project.yaml itself. Mutant i depends only on the seed and i,
/// so a run gives the same mutants whatever the number of workers; each worker plays in its own copy of the
/// folder, one thread of physics each.
/// </remarks>
public sealed class LevelFuzzer
{
    private const float FrameTime = 1f / 60f;
    private readonly FuzzOptions _options;
    private readonly TextWriter? _progress;

    public LevelFuzzer(FuzzOptions options, TextWriter? progress = null)
    {
        _options = options;
        _progress = progress;
    }

    public FuzzReport Run()
    {
        var clock = Stopwatch.StartNew();
        ComponentRegistry registry = _options.Registry ?? GameAssembly.CreateRegistry();
        FuzzCorpus corpus = FuzzCorpus.Build(_options.LevelsFolder, registry);
        var mutator = new LevelMutator(registry.Names.Order(StringComparer.Ordinal).ToList(), corpus.TemplateNames);
        var outcomes = new Outcome[_options.Mutants];
        int done = 0, failures = 0;
        int every = System.Math.Max(1, _options.Mutants / 50);
        var gate = new object();
        int jobs = _options.Jobs > 0 ? _options.Jobs : System.Math.Clamp(Environment.ProcessorCount, 1, 8);

        Parallel.For(0, _options.Mutants, new ParallelOptions { MaxDegreeOfParallelism = jobs },
            () => new FuzzWorkspace(corpus.Files),
            (n, _, workspace) =>
            {
                int index = _options.First + n;
                Outcome o = RunMutant(index, corpus, mutator, workspace, registry);
                outcomes[n] = o;
                if (_options.Verbose && _progress != null)
                {
                    lock (gate) _progress.WriteLine($"  mutant {index}: {o.Kind.ToString().ToLowerInvariant()}: {o.Mutation}");
                }
                if (o.Failure != null) Interlocked.Increment(ref failures);
                int finished = Interlocked.Increment(ref done);
                if (_progress != null && (finished % every == 0 || finished == _options.Mutants))
                {
                    lock (gate)
                    {
                        if (o.Failure != null) _progress.WriteLine($"  {o.Failure}");
                        _progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"fuzz: {finished}/{_options.Mutants} mutants, {failures} failed, {finished / clock.Elapsed.TotalSeconds:0.0} mutants/s"));
                    }
                }
                else if (_progress != null && o.Failure != null)
                {
                    lock (gate) _progress.WriteLine($"  {o.Failure}");
                }
                return workspace;
            },
            workspace => workspace.Dispose());

        var report = new FuzzReport { Mutants = _options.Mutants, Elapsed = clock.Elapsed };
        foreach (Outcome o in outcomes)
        {
            switch (o.Kind)
            {
                case OutcomeKind.Unchanged: report.Unchanged++; break;
                case OutcomeKind.Refused: report.Refused++; break;
                case OutcomeKind.Clean: report.PlayedClean++; break;
                default: report.Failures.Add(o.Failure!); break;
            }
        }
        return report;
    }

    private enum OutcomeKind { Unchanged, Refused, Clean, Failed }

    private readonly record struct Outcome(OutcomeKind Kind, FuzzFailure? Failure, string Mutation = "");

    private Outcome RunMutant(int index, FuzzCorpus corpus, LevelMutator mutator, FuzzWorkspace workspace, ComponentRegistry registry)
    {
        var random = new Random(unchecked(_options.Seed * 1_000_003 + index));
        FuzzTarget target = corpus.Targets[random.Next(corpus.Targets.Count)];
        string file = target.PickFile(random);
        string original = corpus.Text(file);
        Mutation mutation = mutator.Mutate(file, original, random);
        if (mutation.Text == original) return new Outcome(OutcomeKind.Unchanged, null, $"{file}: {mutation.Description}");
        string described = $"{file}: {mutation.Description}";
        workspace.Write(file, mutation.Text);
        try
        {
            return Judge(index, target, described, workspace, registry, random) with { Mutation = described };
        }
        finally
        {
            workspace.Write(file, original);
        }
    }

    private Outcome Judge(int index, FuzzTarget target, string mutation, FuzzWorkspace workspace, ComponentRegistry registry, Random random)
    {
        Outcome Fail(string kind, string detail) => new(OutcomeKind.Failed, new FuzzFailure(index, target.Level, mutation, kind, detail));

        IReadOnlyList<LevelFault> faults;
        try
        {
            faults = CheckCommand.Check(workspace.Folder, [workspace.PathOf(target.Level)], registry).Faults;
        }
        catch (Exception e)
        {
            return Fail("check", Describe(e));
        }
        if (faults.Count > 0)
        {
            LevelFault? unnamed = faults.FirstOrDefault(f => string.IsNullOrEmpty(f.File) || f.Line < 1);
            return unnamed == null ? new Outcome(OutcomeKind.Refused, null) : Fail("check", $"a fault without file and line: {unnamed}");
        }

        // A mutant of project.yaml may take the level out of its list: there is nothing of it to play then.
        ProjectSettings project = ProjectSettings.Load(workspace.Folder);
        if (!project.LevelLists.TryGetValue(target.List, out IReadOnlyList<string>? list) || target.Index >= list.Count
            || list[target.Index] != Path.GetFullPath(workspace.PathOf(target.Level)))
            return new Outcome(OutcomeKind.Refused, null);

        var runner = new SimRunner(new SimOptions
        {
            LevelsFolder = workspace.Folder,
            List = target.List,
            Level = target.Index.ToString(CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Registry = registry,
        }, TextWriter.Null);
        int guarded = 0;
        try
        {
            runner.Start();
            runner.Host.Log.AddSink(line => { if (line.StartsWith("warning: physics: ", StringComparison.Ordinal)) guarded++; });
            PlayScripted(runner.Host, target.List, _options.Seconds, random);
        }
        catch (LevelLoadException e)
        {
            return Fail("load", e.Message.ReplaceLineEndings(" "));
        }

        catch (Exception e)
        {
            return Fail("crash", Describe(e));
        }
        if (guarded > 0) return Fail("non-finite", $"the physics guard caught {guarded} bod{(guarded == 1 ? "y" : "ies")}");
        string? broken = FirstNonFinite(runner.Host.ActiveScene);
        return broken != null ? Fail("non-finite", broken) : new Outcome(OutcomeKind.Clean, null);
    }

    /// <summary>
    /// A short game as a player would start it: the arena picks a side and starts, then steers the joystick around;
    /// the runner touches to start and holds and releases the button.
    /// </summary>
    internal static void PlayScripted(GameHost host, string list, float seconds, Random random)
    {
        SingleThreaded(host);
        var controls = new ButtonControlLocator();
        bool dollSide = random.Next(2) == 0;
        int level = host.ActiveLevelIndex;
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int f = 0; f < frames; f++)
        {
            InputState input = host.Input;
            Scene? scene = host.ActiveScene;
            if (scene == null) return;
            if (list == LevelLists.Arena)
            {
                if (f == 6) controls.Find(scene, dollSide ? "DollSideIsChosen" : "MonsterSideIsChosen", out _)?.Invoke();
                if (f == 12) controls.Find(scene, "SetupToGame", out _)?.Invoke();
                if (f >= 18 && f % 30 == 18)
                {
                    float angle = random.NextSingle() * MathF.Tau;
                    input.JoystickHorizontal = MathF.Sin(angle);
                    input.JoystickVertical = MathF.Cos(angle);
                    input.AxesHeld = true;
                }
            }
            else if (f % 90 == 6)
            {
                input.SetPointer(input.ScreenWidth * 0.6f, input.ScreenHeight * 0.3f);
                input.PressButton(0);
            }
            else if (f % 90 == 60)
            {
                input.ReleaseButton(0);
            }
            // Near the end, one control that is showing gets a click, whatever it is bound to.
            if (f == frames - 20) ClickAnyControl(scene, random);
            host.Step(FrameTime);
            // The promise is about the level that passed the check: play ends where it hands over to another.
            if (host.ActiveScene != scene && host.ActiveLevelIndex != level) return;
            if (host.ActiveScene != scene) SingleThreaded(host);
        }
    }

    private static void ClickAnyControl(Scene scene, Random random)
    {
        var buttons = new List<Engine.UI.Button>();
        scene.FindObjectsOfType(buttons);
        if (buttons.Count > 0) buttons[random.Next(buttons.Count)].Click();
    }

    private static void SingleThreaded(GameHost host)
    {
        host.PhysicsSettings.Multithreaded = false;
        if (host.ActiveScene is { } scene) scene.Physics.Settings.Multithreaded = false;
    }

    /// <summary>The first object whose world position or rotation is not finite, or null.</summary>
    internal static string? FirstNonFinite(Scene? scene)
    {
        if (scene == null) return null;
        foreach (GameObject go in scene.Objects)
        {
            if (go.IsDestroyed) continue;
            Vec3 p = go.Transform.Position;
            Quat r = go.Transform.Rotation;
            if (!p.IsFinite || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W))
                return $"/{go.Transform.GetPath()} is at {p}";
        }
        return null;
    }

    internal static string Describe(Exception e)
    {
        string? where = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Dollhunt.", StringComparison.Ordinal));
        return $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}{(where != null ? " " + where : "")}";
    }
}
