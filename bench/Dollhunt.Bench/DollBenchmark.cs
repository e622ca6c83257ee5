namespace Dollhunt.Bench;

/// <summary>
/// Walking player dolls (levels/templates/doll.yaml, sensors and pickups as the levels place them) on flat ground:
/// the engine's physics tick and its phases beside Jitter2 alone stepping the same bodies and joints, in the same run,
/// then how many dolls each keeps in real time on one thread and on 8 pinned cores, and arena 1's warm headless speed:
/// every headline figure of the engine against Jitter2 alone from one run, in a closing table and the JSON.
/// </summary>
/// <remarks>
/// <para>Jitter2 alone (<see cref="BareJitterDolls"/>, built from the doll template at the reference solver work)
/// walks: a <see cref="DollRecording"/> of the engine's level with the same count and threading is made first, outside
/// the timed samples and long enough that they never run past it, and the bare world takes each step's recorded joint
/// targets, drives and velocity changes before its step.
/// So it pays Jitter2's walking work (moved broad-phase proxies, changing contacts) and the calls that hand Jitter2
/// the game's inputs, and nothing else of the game. It keeps step with the engine's level (untimed steps close the gap
/// before each measurement), so both are measured over the same steps of the walk: the dolls walk in step with each
/// other and a tick's cost follows the gait. That walking anchor in the deterministic solve mode is the ratio that counts;
/// beside it are the same walk in Jitter2's regular solve mode and the dolls standing (nothing drives them, they never
/// sleep). A second table shows that the anchor walks like the engine: moved proxies, mean speed, worst tilt, and how
/// far its torsos drifted from the recorded engine's by the end.</para>
/// <para>Other work on the machine makes absolute times noisy, so every figure is measured in rounds that alternate
/// engine and Jitter2 alone, and the table gives the range over the rounds; the ratio is taken round by round. The
/// walking ratio is taken a second way too, with the two timed in alternating blocks of 30 steps (see
/// <see cref="Paired"/>), which holds up far better when the load changes from second to second.
/// Every tick figure is a mean, and its phase columns are means over the same ticks. Real time means a whole simulated
/// second (60 frames with their 50 physics ticks; Jitter2 alone: 50 steps) timed as a whole in at most one second of
/// wall time, not a tick's cost times 50: the dolls walk in step and the dear ticks of the gait come in every second.
/// Each count plays two such seconds and the faster is kept, since other work on the machine only ever slows a run.</para>
/// </remarks>
public sealed class DollBenchmark : IBenchmark
{
    private const float DollSpeed = 3f;
    /// <summary>Steps in each block of <see cref="Paired"/>: long enough that the first steps after the other world's, with
    /// its data out of the caches, weigh little (blocks of 10 gave Jitter2 alone 4 % more time against the engine than
    /// blocks of 30).</summary>
    private const int BlockSteps = 30;

    public string Name => "dolls";

    public string Description => "walking dolls beside Jitter2 alone: the tick and its phases at 10 to 1 000 dolls, real time on one thread and on 8 pinned cores, arena 1 warm";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        BenchOptions options = BenchOptions.Current;
        int samples = quick ? 30 : 100;
        int rounds = quick ? 2 : 3;
        int phaseSteps = samples / 2;
        int gaitSteps = quick ? 50 : 100;
        // The walking anchors keep step with the engine's level (the dolls walk in step with each other, so a tick's cost
        // rises and falls with the gait): settling, each round's warm-up, samples and allocation steps, the phases and the
        // gait window, and a margin.
        int blocks = quick ? 6 : 16;
        int recordSteps = 50 + rounds * DollLevel.StepsPerMeasure(samples) + blocks * BlockSteps + phaseSteps + gaitSteps + 30;
        SolverSettings solver = DollLevel.ProjectSolver();
        o.WriteLine($"Engine: solver {solver} (levels/project.yaml); {Environment.ProcessorCount} cores; threaded steps use {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads when the machine has at least {Engine.Physics.StepThreading.MinimumCores} cores.");
        o.WriteLine($"Jitter2 alone: the doll template's bodies, shapes and joints built straight on Jitter2, with the level's sensors and pickups, at the reference work whatever the engine's settings: solver {BareJitterDolls.Reference}, deterministic solve mode, swept all the time: {BareJitterDolls.SweptParts}; per joint a ball socket, twist limit, cone limit and angular servo (the root: a servo), each servo's warm start dropped when its target changes. Walking: it replays the engine's inputs recorded from the same level ({recordSteps} steps: joint targets and drives, root velocities, velocity changes), and in Jitter2's regular solve mode too. Standing: nothing drives the dolls (they never sleep). Rounds: each world timed for {samples} steps in turn, over the same steps of the walk; steps paired: the engine and Jitter2 alone walking in alternating blocks of {BlockSteps} steps, {blocks} blocks (a change of the machine's load falls on both).");
        if (solver != BareJitterDolls.Reference) o.WriteLine($"The engine's solver differs from the reference ({solver} against {BareJitterDolls.Reference}): the two worlds walk the same inputs a little differently; the gait table shows how alike.");
        o.WriteLine("| dolls | threads | engine tick ms | components | pose sync | step | contacts + callbacks | Jitter2 alone walking ms | ratio | steps paired: engine / alone walking ms | ratio (quarters) | alone walking, regular mode, ms | ratio | alone standing ms | ratio | B per tick |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var native = new List<string>();
        var gaits = new List<string>();
        var results = new Dictionary<(int, bool), CountResult>();
        foreach (bool threaded in options.ThreadModes())
        {
            foreach (int n in options.Counts(10, 100, 300, 1000))
            {
                // The regular solve mode and the standing dolls are side figures: measured up to 300 dolls, where
                // they cost a minute, not at 1 000.
                bool side = n <= 300;
                string key = $"dolls.{n}.{(threaded ? "threaded" : "oneThread")}";
                var recording = new DollRecording(n, threaded, recordSteps, solver);
                using var level = new DollLevel(n, threaded, solver: solver, dollSpeed: DollSpeed);
                using var walking = new BareJitterDolls(n, threaded, recording);
                using BareJitterDolls? regular = side ? new BareJitterDolls(n, threaded, recording, regularSolve: true) : null;
                using BareJitterDolls? standing = side ? new BareJitterDolls(n, threaded) : null;
                string? mismatch = walking.CompareWithEngine(recording);
                if (mismatch != null) o.WriteLine($"(Jitter2 alone's bodies differ from the engine's at {n} dolls: {mismatch})");
                var engine = new double[rounds];
                var alone = new double[rounds];
                var ratio = new double[rounds];
                var aloneRegular = new double[rounds];
                var ratioRegular = new double[rounds];
                var aloneStanding = new double[rounds];
                var ratioStanding = new double[rounds];
                DollLevel.Cost last = default;
                for (int r = 0; r < rounds; r++)
                {
                    int from = (int)level.World.StepCount;
                    last = level.Measure(samples);
                    engine[r] = last.PhysicsMs;
                    walking.AdvanceTo(from);
                    alone[r] = walking.Measure(samples);
                    ratio[r] = engine[r] / alone[r];
                    aloneRegular[r] = aloneStanding[r] = double.NaN;
                    if (regular == null || standing == null) continue;
                    regular.AdvanceTo(from);
                    aloneRegular[r] = regular.Measure(samples);
                    aloneStanding[r] = standing.Measure(samples);
                }
                for (int r = 0; r < rounds; r++)
                {
                    ratioRegular[r] = engine[r] / aloneRegular[r];
                    ratioStanding[r] = engine[r] / aloneStanding[r];
                }
                var p = last.Phases;
                (double pairedEngine, double pairedAlone, double pairedLow, double pairedHigh) = Paired(level, walking, blocks, last.FrameMs);
                int phasesFrom = (int)level.World.StepCount;
                NativePhases enginePhases = level.MeasurePhases(phaseSteps);
                walking.AdvanceTo(phasesFrom);
                NativePhases alonePhases = walking.MeasurePhases(phaseSteps);
                NativePhases? standingPhases = standing?.MeasurePhases(phaseSteps);
                int gaitFrom = (int)level.World.StepCount;
                Gait engineGait = Gait.Watch(level.World.Native, level.NativeTorsos(), () => level.Host.Step(DollLevel.Step), gaitSteps, DollSpeed);
                walking.AdvanceTo(gaitFrom);
                Gait aloneGait = walking.Watch(gaitSteps, DollSpeed);
                Gait recordedGait = recording.GaitBetween(gaitFrom, System.Math.Min(walking.StepCount, recording.Steps), DollSpeed);
                (double drift, double maxDrift) = walking.DriftFromRecording();
                string mode = threaded ? "many" : "one";
                results[(n, threaded)] = new CountResult(Measure.Mean(engine), last.FrameMs, Measure.Mean(alone), pairedEngine / pairedAlone, pairedLow, pairedHigh, last.BytesPerTick, last.BytesPerTickAllThreads);
                native.Add($"| {n} | {mode} | {enginePhases} | {alonePhases} | {(standingPhases is NativePhases sp ? sp.ToString() : "– | – | – | – | –")} |");
                gaits.Add(FormattableString.Invariant(
                    $"| {n} | {mode} | {engineGait} | {aloneGait} | {recordedGait} | {drift * 1000:0.000} ({maxDrift * 1000:0.000}) | {walking.ReplayMicroseconds:0} | {walking.StepsPastRecording} | {recording.Teleports} / {recording.OtherConstraints} / {recording.Unreplayed} |"));
                o.WriteLine(FormattableString.Invariant(
                    $"| {n} | {mode} | {Range(engine)} | {p.Components:0.00} | {p.PoseSync:0.00} | {p.Step:0.00} | {p.Contacts + p.Callbacks:0.00} | {Range(alone)} | {Range(ratio, "0.00")} | {pairedEngine:0.00} / {pairedAlone:0.00} | {pairedEngine / pairedAlone:0.00} ({pairedLow:0.00}–{pairedHigh:0.00}) | {Range(aloneRegular)} | {Range(ratioRegular, "0.00")} | {Range(aloneStanding)} | {Range(ratioStanding, "0.00")} | {last.BytesPerTick:0} ({last.BytesPerTickAllThreads:0} all threads) |"));
                Summary.Add(key + ".tickMs", engine.Min(), engine.Max(), "ms", alone.Min(), alone.Max(), "Jitter2 alone walking the engine's recorded inputs, same solve mode");
                Summary.Add(key + ".ratio", ratio.Min(), ratio.Max(), "engine / Jitter2 alone walking in the same solve mode");
                Summary.Add(key + ".tickMsPaired", pairedEngine, pairedEngine, "ms", pairedAlone, pairedAlone, "engine and Jitter2 alone walking timed in alternating blocks of 30 steps over the same steps");
                Summary.Add(key + ".ratioPaired", pairedLow, pairedHigh, "engine / Jitter2 alone walking, blocks paired: lowest and highest of four quarters", note: FormattableString.Invariant($"all blocks: {pairedEngine / pairedAlone:0.000}"));
                if (side)
                {
                    Summary.Add(key + ".jitter2AloneRegularModeMs", aloneRegular.Min(), aloneRegular.Max(), "ms", note: "Jitter2 alone walking in its regular solve mode");
                    Summary.Add(key + ".ratioRegularMode", ratioRegular.Min(), ratioRegular.Max(), "engine / Jitter2 alone walking in its regular solve mode");
                    Summary.Add(key + ".jitter2AloneStandingMs", aloneStanding.Min(), aloneStanding.Max(), "ms", note: "Jitter2 alone with the dolls standing, same solve mode");
                    Summary.Add(key + ".ratioStanding", ratioStanding.Min(), ratioStanding.Max(), "engine / Jitter2 alone standing in the same solve mode");
                }
                Summary.Add(key + ".phasesMs.components", p.Components, "ms");
                Summary.Add(key + ".phasesMs.poseSync", p.PoseSync, "ms");
                Summary.Add(key + ".phasesMs.step", p.Step, p.Step, "ms", alone.Min(), alone.Max(), "Jitter2's step in the engine beside Jitter2 alone walking");
                Summary.Add(key + ".phasesMs.contacts", p.Contacts + p.Callbacks, "ms");
                Summary.Add(key + ".bytesPerTick", last.BytesPerTick, "B");
                Summary.Add(key + ".bytesPerTickAllThreads", last.BytesPerTickAllThreads, "B", note: "every thread's allocation, the workers' included");
                Summary.Add(key + ".frameTickMs", last.FrameMs, "ms", note: "the frame tick taken off the engine's tick");
                if (standingPhases is NativePhases standingNative)
                {
                    Summary.Add(key + ".standing.native.broadPhaseMs", standingNative.BroadPhase, "ms");
                    Summary.Add(key + ".standing.native.narrowPhaseMs", standingNative.NarrowPhase, "ms");
                    Summary.Add(key + ".standing.native.solveMs", standingNative.Solve, "ms");
                    Summary.Add(key + ".standing.native.restMs", standingNative.Rest, "ms");
                    Summary.Add(key + ".standing.native.movedProxies", standingNative.MovedProxies, "proxies per step");
                }
                Summary.Add(key + ".gait.replayMicroseconds", walking.ReplayMicroseconds, "µs per step", note: "handing Jitter2 alone the recorded inputs, inside its timed steps");
                Summary.Add(key + ".gait.stepsPastRecording", walking.StepsPastRecording, "steps");
                Summary.Add(key + ".gait.recordingTeleports", recording.Teleports, "bodies", note: "teleported bodies, not replayed");
                Summary.Add(key + ".gait.recordingOtherConstraints", recording.OtherConstraints, "constraints", note: "other constraints, not replayed");
                Summary.Add(key + ".gait.recordingUnreplayedJoints", recording.Unreplayed, "joint states", note: "a joint switched off or given unequal X and YZ drives, not replayed in full");
                Summary.Add(key + ".native.broadPhaseMs", enginePhases.BroadPhase, "ms", alonePhases.BroadPhase);
                Summary.Add(key + ".native.narrowPhaseMs", enginePhases.NarrowPhase, "ms", alonePhases.NarrowPhase);
                Summary.Add(key + ".native.solveMs", enginePhases.Solve, "ms", alonePhases.Solve);
                Summary.Add(key + ".native.restMs", enginePhases.Rest, "ms", alonePhases.Rest);
                Summary.Add(key + ".native.movedProxies", enginePhases.MovedProxies, "proxies per step", alonePhases.MovedProxies);
                Summary.Add(key + ".gait.speedShare", engineGait.SpeedShare, "share of dollSpeed", aloneGait.SpeedShare);
                Summary.Add(key + ".gait.recordedSpeedShare", recordedGait.SpeedShare, "share of dollSpeed", aloneGait.SpeedShare, "the recorded engine over the replay's steps");
                Summary.Add(key + ".gait.maxTiltDegrees", engineGait.MaxTiltDegrees, "°", aloneGait.MaxTiltDegrees);
                Summary.Add(key + ".gait.movedProxies", engineGait.MovedProxies, "proxies per step", aloneGait.MovedProxies);
                Summary.Add(key + ".gait.recordedMovedProxies", recordedGait.MovedProxies, "proxies per step", aloneGait.MovedProxies, "the recorded engine over the replay's steps");
                Summary.Add(key + ".gait.replayDriftMm", drift * 1000, maxDrift * 1000, "mm", note: "mean (low) and largest (high) torso distance of Jitter2 alone from the recorded engine at the end");
            }
        }

        o.WriteLine();
        o.WriteLine("Jitter2's own phases of the step, ms (broad phase / narrow phase / solve / the rest), and the broad-phase proxies that left their enlarged boxes per step: the engine's world, Jitter2 alone walking (over the same steps as the engine) and standing, in the same mode.");
        o.WriteLine("| dolls | threads | engine broad | narrow | solve | rest | moved proxies | alone walking broad | narrow | solve | rest | moved proxies | alone standing broad | narrow | solve | rest | moved proxies |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (string row in native) o.WriteLine(row);

        o.WriteLine();
        o.WriteLine($"The walk over the same {gaitSteps} steps: the engine's dolls, then Jitter2 alone replaying their recorded inputs, then the recorded engine (the same as the first: the level is repeatable) (moved proxies per step, which follow the dolls' common gait; speed: the torsos' mean ground speed as a share of dollSpeed; tilt: the worst torso tilt from upright); how far Jitter2 alone's torsos were from the recorded engine's at the end, mean (largest) mm; µs per step of handing Jitter2 alone the recorded inputs (inside its timed steps); steps past the recording; the recording's teleported bodies, constraints joining a doll to anything else, and joint states not replayed in full (a joint switched off, unequal X and YZ drives).");
        o.WriteLine("| dolls | threads | engine moved proxies | speed | worst tilt | alone moved proxies | speed | worst tilt | recorded engine moved proxies | speed | worst tilt | drift mm | replay µs | past | teleports / other constraints / joints not replayed in full |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (string row in gaits) o.WriteLine(row);

        o.WriteLine();
        if (options.Narrowed)
        {
            o.WriteLine("Real time and arena 1: left out (--only or --threads).");
            return;
        }
        (SearchResult one, SearchResult? many) = RealTime(o, solver, results);
        (double arenaLow, double arenaHigh) = ArenaWarm(o, quick);
        Figures(o, results, one, many, arenaLow, arenaHigh);
    }

    /// <summary>One count's figures for the searches and the closing table.</summary>
    private readonly record struct CountResult(double EngineMs, double FrameMs, double AloneMs, double PairedRatio, double PairedLow, double PairedHigh, double BytesPerTick, double BytesPerTickAllThreads);

    /// <summary>The cores the threaded real-time search is pinned to.</summary>
    private const int SearchCores = 8;

    /// <summary>
    /// How many walking dolls keep real time, engine and Jitter2 alone walking: on one thread in this process, and
    /// threaded in a child process pinned to <see cref="SearchCores"/> cores with <c>taskset</c> (the runtime and
    /// Jitter2's pool then see only those cores). Each search starts from an estimate from this run's ticks and narrows
    /// to 2.5 % (<see cref="Capacity"/>).
    /// </summary>
    private static (SearchResult One, SearchResult? Many) RealTime(TextWriter o, SolverSettings solver, Dictionary<(int, bool), CountResult> results)
    {
        o.WriteLine($"Real time: the most walking dolls whose whole simulated second (60 frames with their 50 physics ticks; Jitter2 alone: 50 steps), timed as a whole, takes at most one second of wall time; each count plays two such seconds and the faster is kept, since load only slows. Jitter2 alone walking replays a recording of the engine's level of each count. One thread: in this process; threaded: a child process pinned with taskset -c {PinnedCores()} (DOLLHUNT_BENCH_CORES to choose other cores). Each search starts at an estimate from this run's ticks and narrows to 2.5 %.");
        o.WriteLine("| threads | cores | engine dolls | ms per simulated second | Jitter2 alone walking dolls | ms per simulated second | counts tried | search s |");
        o.WriteLine("|---|---|---|---|---|---|---|---|");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        (int engineGuess, int aloneGuess) = Guesses(results, threaded: false);
        SearchResult one = Search(threaded: false, engineGuess, aloneGuess, solver);
        Row(o, "one", "1 thread, unpinned", one, watch.Elapsed.TotalSeconds);
        Summary.Add("realTime.oneThread.dolls", one.EngineDolls, "dolls", one.AloneDolls, note: "beside Jitter2 alone walking the engine's recorded inputs");
        Summary.Add("realTime.oneThread.msPerSimulatedSecond", one.EngineMs, "ms", one.AloneMs, "at the dolls counted; Jitter2 alone at its own count");
        watch.Restart();
        (engineGuess, aloneGuess) = Guesses(results, threaded: true);
        SearchResult? many = PinnedSearch(engineGuess, aloneGuess);
        if (many is not SearchResult m)
        {
            o.WriteLine("| many | – | the pinned search did not run (taskset missing or the child failed) | | | | | |");
            return (one, null);
        }
        Row(o, "many", $"{m.Cores} ({m.Workers} Jitter2 threads)", m, watch.Elapsed.TotalSeconds);
        Summary.Add("realTime.threaded8Cores.dolls", m.EngineDolls, "dolls", m.AloneDolls, note: $"pinned to {m.Cores} cores (taskset -c {PinnedCores()}), beside Jitter2 alone walking");
        Summary.Add("realTime.threaded8Cores.msPerSimulatedSecond", m.EngineMs, "ms", m.AloneMs, "at the dolls counted; Jitter2 alone at its own count");
        return (one, m);
    }

    private static void Row(TextWriter o, string mode, string cores, SearchResult r, double seconds) =>
        o.WriteLine(FormattableString.Invariant($"| {mode} | {cores} | {r.EngineDolls} | {r.EngineMs:0} | {r.AloneDolls} | {r.AloneMs:0} | {r.Tried} | {seconds:0} |"));

    /// <summary>Where to start the searches: the count whose second the ticks measured above would fill, the cost taken as linear in the dolls through the two largest counts.</summary>
    private static (int Engine, int Alone) Guesses(Dictionary<(int, bool), CountResult> results, bool threaded)
    {
        var counts = results.Keys.Where(k => k.Item2 == threaded).Select(k => k.Item1).Order().ToArray();
        if (counts.Length == 0) return (500, 500);
        int hi = counts[^1], lo = counts.Length > 1 ? counts[^2] : 0;
        double Second(CountResult r, bool engine) => engine ? 50 * r.EngineMs + 60 * r.FrameMs : 50 * r.AloneMs;
        int Guess(bool engine)
        {
            double costHi = Second(results[(hi, threaded)], engine);
            double costLo = lo > 0 ? Second(results[(lo, threaded)], engine) : 0;
            double slope = (costHi - costLo) / (hi - lo);
            return slope > 0 ? (int)System.Math.Clamp(hi + (1000 - costHi) / slope, 50, 20000) : 500;
        }
        return (Guess(true), Guess(false));
    }

    private readonly record struct SearchResult(int EngineDolls, double EngineMs, int AloneDolls, double AloneMs, int Tried, int Workers, int Cores);

    /// <summary>Both searches, engine and Jitter2 alone walking, in this process.</summary>
    private static SearchResult Search(bool threaded, int engineGuess, int aloneGuess, SolverSettings solver)
    {
        // Each count plays two whole simulated seconds after ten settling ticks; the faster second is kept.
        const int settle = 10;
        (int engineDolls, double engineMs, int triedEngine) = Capacity(n =>
        {
            using var l = new DollLevel(n, threaded, solver: solver);
            for (int i = 0; i < settle; i++) l.Host.Step(DollLevel.Step);
            return System.Math.Min(l.WholeSecondMs(), l.WholeSecondMs());
        }, engineGuess);
        (int aloneDolls, double aloneMs, int triedAlone) = Capacity(n =>
        {
            var rec = new DollRecording(n, threaded, 50 + settle + 2 * 50 + 10, solver);
            using var b = new BareJitterDolls(n, threaded, rec);
            b.AdvanceTo(50 + settle);
            return System.Math.Min(b.WholeSecondMs(), b.WholeSecondMs());
        }, aloneGuess);
        return new SearchResult(engineDolls, engineMs, aloneDolls, aloneMs, triedEngine + triedAlone, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, Environment.ProcessorCount);
    }

    internal const string RealTimeProbeArgument = "--real-time-probe";

    /// <summary>
    /// The cores of the pinned search, as taskset's list: <c>DOLLHUNT_BENCH_CORES</c> when set (eight cores that other
    /// work on the machine leaves free), else the first <see cref="SearchCores"/>, or all of a smaller machine.
    /// </summary>
    private static string PinnedCores() =>
        Environment.GetEnvironmentVariable("DOLLHUNT_BENCH_CORES") is { Length: > 0 } list ? list : $"0-{System.Math.Min(SearchCores, Environment.ProcessorCount) - 1}";

    /// <summary>The threaded search in a child process of this program pinned with <c>taskset</c>, or null when it cannot run.</summary>
    private static SearchResult? PinnedSearch(int engineGuess, int aloneGuess)
    {
        if (!File.Exists("/usr/bin/taskset")) return null;
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/taskset") { RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(PinnedCores());
        string self = Environment.ProcessPath!;
        psi.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DollBenchmark).Assembly.Location);
        psi.ArgumentList.Add(RealTimeProbeArgument);
        // The estimate came from ticks on every core of the machine: fewer cores hold fewer dolls.
        double share = System.Math.Min(1.0, SearchCores / (double)Environment.ProcessorCount);
        psi.ArgumentList.Add(((int)(engineGuess * System.Math.Sqrt(share))).ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(((int)(aloneGuess * System.Math.Sqrt(share))).ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = System.Diagnostics.Process.Start(psi)!;
        string line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        string[] f = line.Split(' ');
        if (p.ExitCode != 0 || f.Length != 7) return null;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return new SearchResult(int.Parse(f[0], c), double.Parse(f[1], c), int.Parse(f[2], c), double.Parse(f[3], c), int.Parse(f[4], c), int.Parse(f[5], c), int.Parse(f[6], c));
    }

    /// <summary>In the pinned child: the threaded searches from the given estimates, printed as one line.</summary>
    internal static int RealTimeProbe(string[] args)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        SearchResult r = Search(threaded: true, int.Parse(args[1], c), int.Parse(args[2], c), DollLevel.ProjectSolver());
        Console.WriteLine(FormattableString.Invariant($"{r.EngineDolls} {r.EngineMs:0.0} {r.AloneDolls} {r.AloneMs:0.0} {r.Tried} {r.Workers} {r.Cores}"));
        return 0;
    }

    /// <summary>Arena 1 on the doll side, headless on one thread, warm: the <c>arena</c> benchmark's warm runs, in this run.</summary>
    private static (double Low, double High) ArenaWarm(TextWriter o, bool quick)
    {
        (double[] speed, double[] alone) = ArenaBenchmark.WarmSpeeds(quick);
        o.WriteLine();
        o.WriteLine(FormattableString.Invariant(
            $"Arena 1, doll side, headless on one thread, warm (the `arena` benchmark's warm runs, {speed.Length} of them): {Range(speed, "0.0")} simulated s per s; Jitter2's step alone in the same runs {Range(alone, "0.0")}."));
        Summary.Add("arena1.warm.speed", speed.Min(), speed.Max(), "simulated s per s", alone.Min(), alone.Max(), "Jitter2's step alone in the same runs");
        return (speed.Min(), speed.Max());
    }

    /// <summary>The run's headline figures in one table, each beside Jitter2 alone.</summary>
    private static void Figures(TextWriter o, Dictionary<(int, bool), CountResult> results, SearchResult one, SearchResult? many, double arenaLow, double arenaHigh)
    {
        o.WriteLine();
        double load = ReadLoad();
        o.WriteLine(FormattableString.Invariant($"The figures of this run (load average {load:0.0} at the end, {Environment.ProcessorCount} cores):"));
        o.WriteLine("| figure | one thread | threaded |");
        o.WriteLine("|---|---|---|");
        string Ratio(int n, bool t) => results.TryGetValue((n, t), out CountResult r)
            ? FormattableString.Invariant($"{r.PairedRatio:0.00} ({r.PairedLow:0.00}–{r.PairedHigh:0.00})") : "–";
        string Bytes(int n, bool t) => results.TryGetValue((n, t), out CountResult r)
            ? FormattableString.Invariant($"{r.BytesPerTick:0} ({r.BytesPerTickAllThreads:0} all threads)") : "–";
        o.WriteLine($"| 300 walking dolls, engine / Jitter2 alone, steps paired (quarters) | {Ratio(300, false)} | {Ratio(300, true)} |");
        o.WriteLine($"| 1 000 walking dolls, engine / Jitter2 alone, steps paired (quarters) | {Ratio(1000, false)} | {Ratio(1000, true)} |");
        o.WriteLine($"| 1 000 walking dolls, B per tick | {Bytes(1000, false)} | {Bytes(1000, true)} |");
        string threaded = many is SearchResult m ? $"{m.EngineDolls} ({m.AloneDolls}) on {m.Cores} cores, {m.Workers} Jitter2 threads" : "–";
        o.WriteLine($"| walking dolls in real time, engine (Jitter2 alone) | {one.EngineDolls} ({one.AloneDolls}) | {threaded} |");
        o.WriteLine($"| arena 1 headless warm, simulated s per s | {Range([arenaLow, arenaHigh], "0.0")} | – |");
        Summary.Add("dolls.loadAverage", load, "runnable processes", note: "the machine's one-minute load average at the end of the run");
    }

    private static double ReadLoad()
    {
        try
        {
            string first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// The physics tick of the engine and Jitter2 alone's walking step timed in alternating blocks of
    /// <see cref="BlockSteps"/> over the same steps of the walk: within a second of each other, so a change of the
    /// machine's load falls on both. The engine's tick is the frame's time less <paramref name="frameMs"/>. Returns both
    /// means and the lowest and highest ratio of the four quarters of the blocks.
    /// </summary>
    private static (double Engine, double Alone, double Low, double High) Paired(DollLevel level, BareJitterDolls walking, int blocks, double frameMs)
    {
        var engine = new double[blocks * BlockSteps];
        var alone = new double[blocks * BlockSteps];
        for (int b = 0; b < blocks; b++)
        {
            walking.AdvanceTo((int)level.World.StepCount);
            level.FrameSamples(BlockSteps).CopyTo(engine, b * BlockSteps);
            walking.StepSamples(BlockSteps).CopyTo(alone, b * BlockSteps);
        }
        double low = double.MaxValue, high = 0;
        int quarter = engine.Length / 4;
        for (int q = 0; q < 4; q++)
        {
            double r = System.Math.Max(0, Measure.Mean(engine[(q * quarter)..((q + 1) * quarter)]) - frameMs) / Measure.Mean(alone[(q * quarter)..((q + 1) * quarter)]);
            low = System.Math.Min(low, r);
            high = System.Math.Max(high, r);
        }
        return (System.Math.Max(0, Measure.Mean(engine) - frameMs), Measure.Mean(alone), low, high);
    }

    /// <summary>
    /// The most dolls whose simulated second costs at most 1 000 ms, found from <paramref name="guess"/>: each try jumps
    /// to the count the last one's cost points at (the cost is close to linear in the dolls), kept inside the bracket
    /// found so far, until the bracket is within 2.5 % (or 10 dolls). Returns the count, its cost and the tries.
    /// </summary>
    private static (int Dolls, double Ms, int Tried) Capacity(Func<int, double> msPerSecond, int guess)
    {
        int good = 0, bad = int.MaxValue, tried = 0;
        double goodCost = double.NaN;
        int n = Round(System.Math.Max(10, guess));
        while (tried < 12)
        {
            double cost = msPerSecond(n);
            tried++;
            if (cost <= 1000)
            {
                good = n;
                goodCost = cost;
            }
            else bad = n;
            if (bad != int.MaxValue && bad - good <= System.Math.Max(10, good / 40)) break;
            // Aim a little past the estimate on the side not yet bracketed, so that the next try closes the bracket.
            double aim = n * 1000 / cost * (cost <= 1000 ? 1.01 : 0.99);
            int next = Round(aim);
            if (bad == int.MaxValue) next = System.Math.Max(next, Round(good * 1.03) + 10);
            else if (good == 0) next = System.Math.Min(next, Round(bad * 0.97) - 10);
            else if (next <= good || next >= bad) next = Round((good + bad) / 2.0);
            if (next <= 0) break;
            n = next;
        }
        return (good, goodCost, tried);
    }

    private static int Round(double n) => System.Math.Max(10, (int)System.Math.Round(n / 10) * 10);

    internal static string Range(double[] values, string format = "0.00")
    {
        if (values.All(double.IsNaN)) return "–";
        double lo = values.Min(), hi = values.Max();
        string a = lo.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        string b = hi.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        return a == b ? a : $"{a}–{b}";
    }
}
