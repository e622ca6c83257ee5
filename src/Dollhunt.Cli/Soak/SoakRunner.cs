using System.Diagnostics;
using System.Globalization;
using Dollhunt.Cli.Fuzz;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Game;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Soak;

/// <summary>
/// Plays every level of every list of project.yaml (each arena level once per side; levels named "boot" only hand
/// over, so they are left out) for a long stretch of simulated time with <see cref="SoakBot"/>'s scripted play, one
/// physics thread per run, several runs at once. It counts exceptions, bodies the physics guard caught and objects
/// at non-finite positions, and samples the managed heap after a full collection as it goes.
/// </summary>
public sealed class SoakRunner
{
    private const float FrameTime = 1f / 60f;
    private const int FramesPerMinute = 3600;
    // Progress is counted in blocks of frames: often enough for the heap samples of a short soak, seldom enough not to contend.
    private const int FramesPerCount = 60;
    private readonly SoakOptions _options;
    private readonly TextWriter _progress;
    // A finished run's host and level are let go at once, so the heap holds only the runs still playing.
    private long _framesDone;

    public SoakRunner(SoakOptions options, TextWriter progress)
    {
        _options = options;
        _progress = progress;
    }

    /// <summary>The runs a soak of this levels folder plays.</summary>
    public static List<SoakRun> Plan(ProjectSettings project, string? only)
    {
        var runs = new List<SoakRun>();
        IEnumerable<string> lists = project.LevelLists.Keys.OrderBy(k => k == LevelLists.Arena ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal);
        foreach (string list in lists)
        {
            IReadOnlyList<string> files = project.LevelLists[list];
            for (int i = 0; i < files.Count; i++)
            {
                string level = Path.GetRelativePath(project.LevelsFolder, files[i]).Replace(Path.DirectorySeparatorChar, '/');
                if (Path.GetFileNameWithoutExtension(level) == "boot") continue;
                string?[] sides = list == LevelLists.Arena ? ["dolls", "monster"] : [null];
                foreach (string? side in sides)
                {
                    var run = new SoakRun { List = list, Index = i, Level = level, Side = side };
                    if (only == null || run.Name.Contains(only, StringComparison.Ordinal)) runs.Add(run);
                }
            }
        }
        return runs;
    }

    public SoakReport Run()
    {
        var clock = Stopwatch.StartNew();
        string folder = ProjectSettings.FindLevelsFolder(_options.LevelsFolder);
        ProjectSettings project = ProjectSettings.Load(folder);
        var report = new SoakReport();
        report.Runs.AddRange(Plan(project, _options.Only));
        ComponentRegistry registry = GameAssembly.CreateRegistry();
        int jobs = _options.Jobs > 0 ? _options.Jobs : System.Math.Max(1, Environment.ProcessorCount);
        long framesPerRun = (long)System.Math.Round(_options.Minutes * FramesPerMinute);
        long totalFrames = framesPerRun * report.Runs.Count;
        _progress.WriteLine($"soak: {report.Runs.Count} runs of {_options.Minutes:0.#} simulated minutes, {System.Math.Min(jobs, report.Runs.Count)} at once: {string.Join(", ", report.Runs.Select(r => r.Name))}");

        Task all = Task.Run(() => Parallel.ForEach(report.Runs, new ParallelOptions { MaxDegreeOfParallelism = jobs },
            run => Play(run, folder, registry)));
        // The heap is sampled while the runs play (a full collection each time), progress every 10 s.
        var lastPrint = TimeSpan.Zero;
        while (!all.Wait(_options.SampleEvery))
        {
            SampleHeap(report, totalFrames);
            if (clock.Elapsed - lastPrint < TimeSpan.FromSeconds(10)) continue;
            lastPrint = clock.Elapsed;
            _progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {Interlocked.Read(ref _framesDone) / FramesPerMinute}/{totalFrames / FramesPerMinute} simulated minutes, {Sum(report, r => r.Exceptions.Count)} exceptions, {Sum(report, r => r.GuardedBodies)} guarded bodies, heap {report.Heap[^1].HeapMb:0.0} MB, {clock.Elapsed.TotalMinutes:0.0} min"));
        }
        all.GetAwaiter().GetResult();
        report.Elapsed = clock.Elapsed;
        return report;
    }

    private static int Sum(SoakReport report, Func<SoakRun, int> count)
    {
        lock (report) return report.Runs.Sum(count);
    }

    private void SampleHeap(SoakReport report, long totalFrames)
    {
        // Once every run has played, nothing is left to measure.
        if (Interlocked.Read(ref _framesDone) >= totalFrames) return;
        double mb = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        report.Heap.Add((Interlocked.Read(ref _framesDone) / (double)System.Math.Max(1, totalFrames), mb));
    }

    private void Play(SoakRun run, string folder, ComponentRegistry registry)
    {
        var random = new Random(unchecked(_options.Seed * 7919 + run.Name.Aggregate(17, (h, c) => h * 31 + c)));
        var runner = new SimRunner(new SimOptions
        {
            LevelsFolder = folder,
            List = run.List,
            Level = run.Index.ToString(CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Registry = registry,
        }, TextWriter.Null);
        var bot = new SoakBot(run, random);
        try
        {
            runner.Start();
        }
        catch (Exception e)
        {
            lock (run) run.Exceptions.Add("starting: " + LevelFuzzer.Describe(e));
            Interlocked.Add(ref _framesDone, (long)System.Math.Round(_options.Minutes * FramesPerMinute));
            return;
        }
        GameHost host = runner.Host;
        run.Rounds = 1;
        host.LevelLoaded += _ =>
        {
            run.Rounds++;
            bot.RoundStarted(host);
            SingleThreaded(host);
        };
        host.Log.AddSink(line =>
        {
            if (line.StartsWith("warning: physics: ", StringComparison.Ordinal)) run.GuardedBodies++;
            else if (line.Contains(" fell below ", StringComparison.Ordinal))
            {
                run.FallenBodies++;
                if (run.Fallen.Count < 5) run.Fallen.Add($"at {host.Time.Time:0.0} s: {line}");
            }
            else if (line.StartsWith("warning: ", StringComparison.Ordinal) && run.Warnings.Count < 5 && !run.Warnings.Exists(w => w.EndsWith(line, StringComparison.Ordinal)))
                run.Warnings.Add($"at {host.Time.Time:0.0} s: {line}");
        });
        SingleThreaded(host);
        bot.RoundStarted(host);

        long frames = (long)System.Math.Round(_options.Minutes * FramesPerMinute);
        for (long f = 0; f < frames; f++)
        {
            try
            {
                bot.BeforeFrame(host, f);
                host.Step(FrameTime);
            }
            catch (Exception e)
            {
                lock (run) run.Exceptions.Add($"at {host.Time.Time:0.0} s: {LevelFuzzer.Describe(e)}");
                if (run.Exceptions.Count >= 20) break;
                try
                {
                    host.LoadLevel(run.Index);
                }
                catch (Exception again)
                {
                    lock (run) run.Exceptions.Add("reloading: " + LevelFuzzer.Describe(again));
                    break;
                }
            }
            run.Frames++;
            run.SimulatedSeconds = run.Frames * (double)FrameTime;
            if ((f + 1) % FramesPerCount == 0) Interlocked.Add(ref _framesDone, FramesPerCount);
            if ((f + 1) % FramesPerMinute == 0)
            {
                Scene? scene = host.ActiveScene;
                run.ObjectsPerMinute.Add(scene?.Objects.Count ?? 0);
                string? broken = LevelFuzzer.FirstNonFinite(scene);
                if (broken != null) run.NonFinite.Add($"at {host.Time.Time:0.0} s: {broken}");
            }
        }
        // A run cut short by its exceptions counts as done.
        Interlocked.Add(ref _framesDone, frames - run.Frames / FramesPerCount * FramesPerCount);
    }

    private static void SingleThreaded(GameHost host)
    {
        host.PhysicsSettings.Multithreaded = false;
        if (host.ActiveScene is { } scene) scene.Physics.Settings.Multithreaded = false;
    }
}
