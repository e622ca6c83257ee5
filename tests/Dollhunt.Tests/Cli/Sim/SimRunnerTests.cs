/*
 * Plays small YAML levels through SimRunner and checks what a user of the simulator sees: the log
 * text, the JSON snapshot and the error messages. The tests start from TinyProject, which writes a
 * template, a boot level (index 0) and arena-01 (index 1) into a temporary folder; some then
 * overwrite arena-01 with a broken version. Run parses the script, builds the runner over that
 * folder and plays it to the end. Failures come out of Run as exceptions, so the error tests wrap
 * the whole call.
 */
using System.Text.Json;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Levels;
using Dollhunt.Tests.Engine.Levels;

namespace Dollhunt.Tests.Cli.Sim;

/// <summary>The sim runner end to end on a tiny project made in a temp folder.</summary>
public sealed class SimRunnerTests
{
    /// <summary>
    /// The caller owns the folder and disposes it, so a test has to do its checks on files and
    /// runner before its using scope ends.
    /// </summary>
    private static LevelsFolder TinyProject()
    {
        var folder = new LevelsFolder();
        // The infinite speed is there for the snapshot test: JSON has no number for infinity, so
        // it must come out as the string "Infinity".
        folder.Write("templates/bullet.yaml", "name: Bullet\ncomponents:\n  - type: LvProbe\n    speed: .inf\n");
        folder.Write("arena/boot.yaml", """
            objects:
              - name: Boot
                components:
                  - type: LvBoot
                  - type: LvTicker
                    every: 30
            """);
        // Gun's probe refers to its own object and to itself, which gives the snapshot one object
        // path and one object:component path to write. Hidden checks that inactive objects are
        // listed too.
        folder.Write("arena/arena-01.yaml", """
            objects:
              - name: Gun
                position: [1, 2, 3]
                components:
                  - type: LvSpawner
                    spawn: bullet
                  - type: LvProbe
                    target: /Gun
                    partner: /Gun:LvProbe
                    mode: Run
                    weights: [1, 2]
              - name: Hidden
                active: false
            """);
        return folder;
    }

    /// <summary>
    /// Plays the script at 60 frames a second, so the default one second is 60 frames. A null level
    /// starts at the boot level; otherwise level is a list index as text or the path of a level
    /// file. The runner is handed back after the run so that a test can still look into its host.
    /// </summary>
    private static (string Output, string Snapshot, SimRunner Runner) Run(LevelsFolder folder, string? level, string script, float seconds = 1f)
    {
        var output = new StringWriter();
        var runner = new SimRunner(new SimOptions
        {
            LevelsFolder = folder.Path,
            Level = level,
            Seconds = seconds,
            FramesPerSecond = 60,
            Input = InputScript.Parse(script, "script.txt"),
            InMemoryPreferences = true,
            Registry = folder.Registry,
        }, output);
        string snapshot = runner.Run();
        return (output.ToString(), snapshot, runner);
    }

    [Fact]
    public void Prints_level_loads_and_log_lines_with_simulated_time()
    {
        using LevelsFolder folder = TinyProject();

        // 1.5 s at 60 frames a second makes the 90 frames checked below, and the call at 0.25 s
        // falls on frame 15 (0.25 × 60).
        var (output, _, runner) = Run(folder, null, "0.25 call /Boot LvTicker Say\n", seconds: 1.5f);

        Assert.Equal(90, runner.FramesRun);
        // Trimming the entries also drops the carriage return that a Windows line end would leave
        // behind.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // LvTicker is set to every 30 frames, so its ticks come at 0.5, 1.0 and 1.5 s; the last
        // one shows that frame 90 is still played.
        Assert.Equal(["[0.000] level 0 loaded: boot", "[0.250] said at frame 15", "[0.500] tick 30", "[1.000] tick 60", "[1.500] tick 90"], lines.Take(5));
    }

    [Fact]
    public void Script_actions_call_operations_and_load_levels()
    {
        using LevelsFolder folder = TinyProject();
        string script = """
            # spawn two bullets, say hello through the control lookup, then move on
            0.1 call /Gun LvSpawner SpawnOne
            0.2 invoke SpawnOne
            0.3 invoke SayHello
            0.4 press 960 540
            0.5 stick 1 0
            """;

        // Level "1" skips boot and starts in arena-01, where Gun and its spawner are.
        var (output, snapshot, runner) = Run(folder, "1", script);

        Assert.Contains("[0.000] level 1 loaded: arena-01", output);
        Assert.Contains("] hello", output);
        Assert.Equal(640, runner.Host.Input.MousePosition.X, 3); // 960 of 1920 on a 1280-pixel screen
        // The script never lets the stick go, so the axes are still held when the run is over.
        Assert.True(runner.Host.Input.AxesHeld);
        // One bullet comes from the direct call at 0.1 s and one from the invoke at 0.2 s, so both
        // ways must reach the same spawner.
        Assert.Equal(2, runner.Host.ActiveScene!.FindByPath("/Gun")!.GetComponent<LvSpawner>()!.Spawned);

        using JsonDocument doc = JsonDocument.Parse(snapshot);
        JsonElement root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("levelIndex").GetInt32());
        JsonElement[] objects = root.GetProperty("objects").EnumerateArray().ToArray();
        // Level objects come first in file order, then the spawned ones. The two bullets share a
        // path, so a path does not identify a single object in the snapshot.
        Assert.Equal(["/Gun", "/Hidden", "/Bullet", "/Bullet"], objects.Select(o => o.GetProperty("path").GetString()));
        JsonElement gun = objects[0];
        Assert.True(gun.GetProperty("active").GetBoolean());
        Assert.Equal([1f, 2f, 3f], gun.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(4, gun.GetProperty("rotation").GetArrayLength());
        // Components keep the order of the level file: LvSpawner is 0 and LvProbe is 1.
        JsonElement probe = gun.GetProperty("components")[1];
        Assert.Equal("LvProbe", probe.GetProperty("type").GetString());
        JsonElement fields = probe.GetProperty("fields");
        Assert.Equal("/Gun", fields.GetProperty("target").GetString());
        Assert.Equal("/Gun:LvProbe", fields.GetProperty("partner").GetString());
        Assert.Equal("Run", fields.GetProperty("mode").GetString());
        Assert.Equal(2, fields.GetProperty("weights").GetArrayLength());
        Assert.Equal("bullet", gun.GetProperty("components")[0].GetProperty("fields").GetProperty("spawn").GetString());
        Assert.False(objects[1].GetProperty("active").GetBoolean());
        Assert.Equal("Infinity", objects[2].GetProperty("components")[0].GetProperty("fields").GetProperty("speed").GetString());
    }

    [Fact]
    public void A_level_file_outside_the_list_can_be_played()
    {
        using LevelsFolder folder = TinyProject();
        // Write returns the path of the new file, which is passed on as the level in place of an
        // index.
        string extra = folder.Write("test/extra.yaml", "objects:\n  - name: Lonely\n");

        var (output, snapshot, _) = Run(folder, extra, "");

        // The list holds levels 0 and 1, so the extra file is given the next index, 2.
        Assert.Contains("[0.000] level 2 loaded: extra", output);
        Assert.Contains("\"/Lonely\"", snapshot);
    }

    [Fact]
    public void An_operation_without_a_control_is_a_clear_error()
    {
        using LevelsFolder folder = TinyProject();
        var e = Assert.Throws<SimException>(() => Run(folder, "1", "0 invoke NextLevel\n"));
        // The file name is the one Run hands to InputScript.Parse, and the number is the script
        // line, counted from 1.
        Assert.Equal("script.txt:1: no active control bound to 'NextLevel' in level 1 (arena-01)", e.Message);
    }

    [Fact]
    public void A_call_that_cannot_run_names_its_line_and_why_in_one_line()
    {
        using LevelsFolder folder = TinyProject();
        // This replaces arena-01 with a spawner that has no spawn entry, so SpawnOne fails when it
        // is called and not while the level loads.
        folder.Write("arena/arena-01.yaml", "objects:\n  - name: Gun\n    components:\n      - type: LvSpawner\n");
        var e = Assert.Throws<SimException>(() => Run(folder, "1", "# spawner without a template\n0 call /Gun LvSpawner SpawnOne\n"));
        // Only the start and the end are compared, because the runtime's own exception text stands
        // between them.
        Assert.StartsWith("script.txt:2: call /Gun LvSpawner SpawnOne cannot run now: NullReferenceException: ", e.Message);
        Assert.EndsWith("(in LvSpawner.SpawnOne)", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_failure_inside_a_frame_names_the_frame_the_time_and_the_method()
    {
        using LevelsFolder folder = TinyProject();
        folder.Write("arena/arena-01.yaml", "objects:\n  - name: Glass\n    components:\n      - type: LvFragile\n        divisor: 1\n");
        // The type has to be registered before Run, since the level names LvFragile and is loaded
        // with this registry.
        folder.Registry.Add(typeof(LvFragile));
        var e = Assert.Throws<SimException>(() => Run(folder, "1", ""));
        // Frames count from 0, but the clock has already moved on by one step when the frame runs:
        // 1/60 s prints as 0.017.
        Assert.StartsWith("the game failed in frame 0 at 0.017 s: IndexOutOfRangeException: ", e.Message);
        Assert.EndsWith("(in LvFragile.FrameTick)", e.Message);
    }

    [Fact]
    public void A_faulty_level_stops_the_run_with_its_faults()
    {
        using LevelsFolder folder = TinyProject();
        folder.Write("arena/arena-01.yaml", "objects:\n  - name: X\n    components:\n      - type: Nope\n");
        // Assert.Throws wants the exact type, so a load fault must arrive as LevelLoadException
        // and not wrapped in a SimException.
        var e = Assert.Throws<LevelLoadException>(() => Run(folder, "1", ""));
        // The unknown type stands on the fourth line of the file written above, after objects,
        // name and components.
        Assert.Contains("arena/arena-01.yaml:4: /X: Nope: unknown component type", e.Message);
    }
}
