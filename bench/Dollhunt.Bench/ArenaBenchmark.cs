using System.Diagnostics;
using System.Globalization;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Bench;

/// <summary>
/// The shipped arena level on the doll side, played headless on one thread at 60 frames per second: the monster
/// hunting the computer dolls and the player's doll, as simulated seconds per wall-clock second, where the time goes,
/// and what it allocates; then the cold first run of the published command-line program.
/// </summary>
/// <remarks>
/// <para>Warm runs play in this process after a first run has compiled the code. The Jitter2-alone figure is the same
/// run's time inside Jitter2's own step only: how fast the arena would play if everything around the step cost
/// nothing.</para>
/// <para>Cold runs start the published program (<c>dotnet publish src/Dollhunt.Cli -c Release</c>, compiled ahead of
/// time) afresh each time, with <c>sim 1 --timing</c>; the figure is its own report of the same 20 s of play, level
/// load excluded, as for the warm runs. Each cold run is followed at once by one more warm run in this process, and
/// warm over cold is taken round by round, so a change in the machine's load between the table and the cold runs
/// does not show as a ratio.</para>
/// <para>A physics tick in steady state allocates nothing; the game's moments do (a sequence started, a grab joint
/// made, a pooled projectile fired the first time, Jitter2's pools growing for new contacts). The table counts the
/// ticks and frames that allocated at all, to tell those moments from a steady cost.</para>
/// </remarks>
public sealed class ArenaBenchmark : IBenchmark
{
    private const string Script = "0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n";

    public string Name => "arena";

    public string Description => "arena 1, doll side, headless on one thread: speed warm and cold, phases, allocation";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        float seconds = quick ? 8f : 20f;
        int runs = quick ? 2 : 6;
        // The JIT compiles as run 1 plays and keeps recompiling hot code for a while after: runs 1 and 2 are not counted.
        int firstWarm = quick ? 2 : 3;
        o.WriteLine($"Run 1 compiles the code as it goes (the JIT); runs from {firstWarm} on count as warm.");
        o.WriteLine("| run | simulated s per wall s | Jitter2 step alone, simulated s per s | components ms/s | pose sync ms/s | step ms/s | contacts ms/s | rest of the frame ms/s | B per physics tick | ticks that allocated | B per frame | frames that allocated |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        var warm = new List<double>();
        var warmAlone = new List<double>();
        var warmTickBytes = new List<double>();
        var warmRuns = new List<RunResult>();
        for (int run = 1; run <= runs; run++)
        {
            RunResult r = PlayOnce(seconds);
            o.WriteLine(FormattableString.Invariant(
                $"| {run} | {r.Speed:0.0} | {r.AloneSpeed:0.0} | {r.Components:0.0} | {r.PoseSync:0.0} | {r.Step:0.0} | {r.Contacts:0.0} | {r.Rest:0.0} | {r.BytesPerTick:0.#} | {r.AllocatingTicks} of {r.Ticks} | {r.BytesPerFrame:0.#} | {r.AllocatingFrames} of {r.Frames} |"));
            if (run == 1) Summary.Add("arena.firstRunInProcess.speed", r.Speed, "simulated s per s", r.AloneSpeed);
            if (run < firstWarm) continue;
            warm.Add(r.Speed);
            warmAlone.Add(r.AloneSpeed);
            warmTickBytes.Add(r.BytesPerTick);
            warmRuns.Add(r);
        }
        Summary.Add("arena.warm.speed", warm.Min(), warm.Max(), "simulated s per s", warmAlone.Min(), warmAlone.Max());
        Summary.Add("arena.warm.bytesPerPhysicsTick", warmTickBytes.Min(), warmTickBytes.Max(), "B");
        void Warm(string name, Func<RunResult, double> figure, string unit) =>
            Summary.Add("arena.warm." + name, warmRuns.Min(figure), warmRuns.Max(figure), unit);
        Warm("componentsMsPerSecond", r => r.Components, "ms per simulated s");
        Warm("poseSyncMsPerSecond", r => r.PoseSync, "ms per simulated s");
        Warm("stepMsPerSecond", r => r.Step, "ms per simulated s");
        Warm("contactsMsPerSecond", r => r.Contacts, "ms per simulated s");
        Warm("restOfFrameMsPerSecond", r => r.Rest, "ms per simulated s");
        Warm("allocatingTicks", r => r.AllocatingTicks, "ticks");
        Warm("physicsTicks", r => r.Ticks, "ticks");
        Warm("bytesPerFrame", r => r.BytesPerFrame, "B");
        Warm("allocatingFrames", r => r.AllocatingFrames, "frames");

        // Steady state: the same level played on after its first moments (the hunt's grabs and throws, the first
        // shots, Jitter2's pools growing to the level's peak), measured over its next ten seconds.
        (double steadyBytes, int steadyAllocating, int steadyTicks) = SteadyState(quick ? 10f : 30f, 10f);
        o.WriteLine(FormattableString.Invariant(
            $"Steady state (the level played on for {(quick ? 10 : 30)} s, then 10 s measured): {steadyBytes:0.#} B per physics tick, {steadyAllocating} of {steadyTicks} ticks allocated."));
        Summary.Add("arena.steady.bytesPerPhysicsTick", steadyBytes, "B");
        Summary.Add("arena.steady.allocatingTicks", steadyAllocating, "ticks", note: FormattableString.Invariant($"of {steadyTicks}"));

        o.WriteLine();
        // Round by round, as the machine's load drifts: a fresh process of the published program, then one more warm
        // run in this process at once, five times (one run in a loaded machine moves a median of three too far).
        string? exe = PublishCli();
        if (exe == null) return;
        var cold = new List<double>();
        var warmBeside = new List<double>();
        var ratios = new List<double>();
        for (int round = 0; round < (quick ? 1 : 5); round++)
        {
            double? c = ColdRun(exe, seconds, round + 1);
            if (c == null) continue;
            double w = PlayOnce(seconds).Speed;
            cold.Add(c.Value);
            warmBeside.Add(w);
            ratios.Add(w / c.Value);
        }
        if (cold.Count == 0) return;
        double ratio = Measure.Median(ratios.ToArray());
        o.WriteLine(FormattableString.Invariant(
            $"Cold runs of the published program: {DollBenchmark.Range(cold.ToArray(), "0.0")} simulated s per s; a warm run in this process after each {DollBenchmark.Range(warmBeside.ToArray(), "0.0")}: warm / cold {DollBenchmark.Range(ratios.ToArray(), "0.00")} round by round, median {ratio:0.00}."));
        Summary.Add("arena.cold.speed", cold.Min(), cold.Max(), "simulated s per s");
        Summary.Add("arena.cold.warmBeside", warmBeside.Min(), warmBeside.Max(), "simulated s per s", note: "a warm run in this process right after each cold run");
        Summary.Add("arena.warmOverCold.rounds", ratios.Min(), ratios.Max(), "warm / cold, round by round");
        Summary.Add("arena.warmOverCold", ratio, "median of the rounds' ratios");
    }

    /// <summary>The warm runs' speeds as the table above counts them (the first runs compile the code and are left out), and Jitter2's step alone in each.</summary>
    internal static (double[] Speed, double[] Alone) WarmSpeeds(bool quick)
    {
        float seconds = quick ? 8f : 20f;
        int runs = quick ? 2 : 6, firstWarm = quick ? 2 : 3;
        var speed = new List<double>();
        var alone = new List<double>();
        for (int run = 1; run <= runs; run++)
        {
            RunResult r = PlayOnce(seconds);
            if (run < firstWarm) continue;
            speed.Add(r.Speed);
            alone.Add(r.AloneSpeed);
        }
        return (speed.ToArray(), alone.ToArray());
    }

    private static (double, int, int) SteadyState(float warmup, float seconds)
    {
        GameHost host = StartArena();
        const float frame = 1f / 60f;
        for (int i = 0; i < (int)(warmup / frame); i++) host.Step(frame);
        long bytes = 0;
        int ticks = 0, allocating = 0;
        for (int i = 0; i < (int)(seconds / frame); i++)
        {
            PhysicsWorld world = host.ActiveScene!.Physics;
            long steps = world.StepCount;
            host.Step(frame);
            if (world.StepCount == steps) continue;
            ticks++;
            bytes += world.LastStepTimings.AllocatedBytes;
            if (world.LastStepTimings.AllocatedBytes != 0) allocating++;
        }
        return (ticks > 0 ? bytes / (double)ticks : 0, allocating, ticks);
    }

    private static GameHost StartArena()
    {
        var sim = new SimRunner(new SimOptions
        {
            Level = "1",
            InMemoryPreferences = true,
            Seconds = 0.3f,
            Input = InputScript.Parse(Script, "bench"),
        }, TextWriter.Null);
        sim.Start();
        sim.Play();
        GameHost host = sim.Host;
        host.PhysicsSettings.Multithreaded = false;
        host.ActiveScene!.Physics.Settings.Multithreaded = false;
        return host;
    }

    private readonly record struct RunResult(double Speed, double AloneSpeed, double Components, double PoseSync, double Step, double Contacts, double Rest,
        double BytesPerTick, int AllocatingTicks, int Ticks, double BytesPerFrame, int AllocatingFrames, int Frames);

    private static RunResult PlayOnce(float seconds)
    {
        GameHost host = StartArena();
        const float frame = 1f / 60f;
        int frames = (int)(seconds / frame);
        double components = 0, poseSync = 0, step = 0, contacts = 0, tickBytes = 0;
        int ticks = 0, allocatingTicks = 0, allocatingFrames = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long wallStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            PhysicsWorld world = host.ActiveScene!.Physics;
            long steps = world.StepCount;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frame);
            if (GC.GetAllocatedBytesForCurrentThread() != b0) allocatingFrames++;
            if (world.StepCount != steps)
            {
                PhysicsStepTimings t = world.LastStepTimings;
                components += t.Components;
                poseSync += t.PoseSync;
                step += t.Step;
                contacts += t.Contacts + t.Callbacks;
                tickBytes += t.AllocatedBytes;
                if (t.AllocatedBytes != 0) allocatingTicks++;
                ticks++;
            }
        }
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        double simulated = frames * frame;
        double perSecond = 1.0 / simulated;
        double rest = wall * 1000 - components - poseSync - step - contacts;
        return new RunResult(simulated / wall, simulated / (step / 1000), components * perSecond, poseSync * perSecond, step * perSecond,
            contacts * perSecond, rest * perSecond, ticks > 0 ? tickBytes / ticks : 0, allocatingTicks, ticks, bytesPerFrame, allocatingFrames, frames);
    }

    private static string CliFolder() =>
        // In this checkout's own folder: benches of other checkouts on the same machine must not replace it mid-run.
        Path.Combine(Path.GetDirectoryName(DollLevel.LevelsFolder())!, "artifacts", "bench-cli");

    /// <summary>
    /// Publishes the command-line program (with its project's publish settings, as <c>dotnet publish</c> does), unless
    /// the program published last time was built from the same sources: the precompiled publish takes minutes. The
    /// program's path, or null when it cannot be published.
    /// </summary>
    private static string? PublishCli()
    {
        string root = Path.GetDirectoryName(DollLevel.LevelsFolder())!;
        string output = CliFolder();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? "Dollhunt.Cli.exe" : "Dollhunt.Cli");
        string stampFile = Path.Combine(output, "source-stamp.txt");
        string stamp = SourceStamp(root);
        if (File.Exists(exe) && File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp)
        {
            Summary.Out.WriteLine($"The published program in {output} was built from these sources: reused.");
        }
        else
        {
            // Gone first: a publish that fails half way must not leave a stamp that vouches for it.
            if (File.Exists(stampFile)) File.Delete(stampFile);
            (int code, string text) = Run("dotnet", ["publish", Path.Combine(root, "src", "Dollhunt.Cli"), "-c", "Release", "-o", output, "--nologo", "-v", "quiet"]);
            if (code != 0)
            {
                Summary.Out.WriteLine("the command-line program could not be published: cold runs skipped\n" + text);
                return null;
            }
            File.WriteAllText(stampFile, stamp);
        }
        File.WriteAllText(Path.Combine(output, "arena-script.txt"), Script);
        return exe;
    }

    /// <summary>
    /// A digest of what the published program is built from: every file under src/ but build output, and the
    /// checkout's shared build settings (package versions among them), each with its path.
    /// </summary>
    internal static string SourceStamp(string root)
    {
        string[] shared = ["Directory.Build.props", "Directory.Packages.props", "global.json", "NuGet.config"];
        IEnumerable<string> files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .Concat(shared.Select(n => Path.Combine(root, n)).Where(File.Exists))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (string file in files)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(root, file)));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static bool IsBuildOutput(string relative) =>
        relative.Split('/', '\\').Any(part => part is "bin" or "obj");

    /// <summary>Starts the published program afresh for one play; its own figure of the play, or null when it failed.</summary>
    private static double? ColdRun(string exe, float seconds, int number)
    {
        string output = CliFolder();
        (int c, string err) = Run(exe, ["sim", "1", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--input", Path.Combine(output, "arena-script.txt"), "--no-snapshot",
            "--data", Path.Combine(output, "data"), "--levels", DollLevel.LevelsFolder(), "--timing"], errorsOnly: true);
        // "played 20 simulated s in 0.372 s of wall time: 53.8 simulated s per s"
        string? line = err.Split('\n').LastOrDefault(l => l.StartsWith("played ", StringComparison.Ordinal));
        string[] words = line?.Split(' ') ?? [];
        if (c != 0 || words.Length < 10 || !double.TryParse(words[^5], CultureInfo.InvariantCulture, out double speed))
        {
            Summary.Out.WriteLine($"cold run {number} failed (exit {c}): {err}");
            return null;
        }
        return speed;
    }

    private static (int, string) Run(string file, string[] args, bool errorsOnly = false)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, errorsOnly ? errors.Result : output.Result + errors.Result);
    }
}
