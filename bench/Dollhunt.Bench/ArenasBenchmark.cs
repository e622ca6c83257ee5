using System.Diagnostics;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Bench;

/// <summary>
/// Every arena of the shipped list played headless on one thread at 60 frames per second, doll side and monster
/// side with nobody at the controls: the load time, simulated seconds per wall-clock second and bytes per frame.
/// </summary>
/// <remarks>
/// Arena 1 is played untimed a few times first and each arena once more before its timed run, so the figures are
/// warm. The doll side runs the whole hunt (the monster
/// takes every doll); the monster side idles beside three patrolling dolls. Time spent in each frame by level
/// size: more static scenery costs nothing per frame; the dolls, the monster and contacts do.
/// </remarks>
public sealed class ArenasBenchmark : IBenchmark
{
    public string Name => "arenas";

    public string Description => "every arena, both sides, headless on one thread: load ms, simulated s per s, B per frame";

    public void Run(bool quick)
    {
        TextWriter o = Summary.Out;
        float seconds = quick ? 6f : 20f;
        int count = ProjectSettings.Load(ProjectSettings.FindLevelsFolder()).LevelList("arena").Count;
        // The JIT keeps recompiling hot code for a while: a long untimed play first, then one short one per arena.
        for (int i = 0; i < (quick ? 2 : 4); i++) Play(1, "DollSideIsChosen", 15f);
        o.WriteLine($"{seconds:0} simulated seconds per run, after untimed runs.");
        o.WriteLine("| arena | side | load ms | simulated s per wall s | B per frame |");
        o.WriteLine("|---|---|---|---|---|");
        for (int level = 1; level < count; level++)
        {
            foreach (string side in new[] { "DollSideIsChosen", "MonsterSideIsChosen" })
            {
                Play(level, side, 2f);
                (double load, double speed, double bytes) = Play(level, side, seconds);
                string sideName = side == "DollSideIsChosen" ? "dolls" : "monster";
                o.WriteLine(FormattableString.Invariant($"| {level} | {sideName} | {load:0} | {speed:0.0} | {bytes:0} |"));
                Summary.Add($"arenas.{level}.{sideName}.speed", speed, "simulated s per s");
            }
        }
    }

    private static (double loadMs, double speed, double bytesPerFrame) Play(int level, string side, float seconds)
    {
        long loadStart = Stopwatch.GetTimestamp();
        var sim = new SimRunner(new SimOptions
        {
            Level = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Seconds = 0.3f,
            Input = InputScript.Parse($"0.1 invoke {side}\n0.2 invoke SetupToGame\n", "bench"),
        }, TextWriter.Null);
        sim.Start();
        double load = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        sim.Play();
        GameHost host = sim.Host;
        host.PhysicsSettings.Multithreaded = false;
        host.ActiveScene!.Physics.Settings.Multithreaded = false;
        const float frame = 1f / 60f;
        int frames = (int)(seconds / frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long wallStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) host.Step(frame);
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        return (load, frames * frame / wall, bytes);
    }
}
