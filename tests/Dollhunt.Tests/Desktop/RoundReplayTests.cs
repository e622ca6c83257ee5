using Dollhunt.Cli.Sim;
using Dollhunt.Desktop;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop;

/// <summary>
/// A round played as the window plays it (input fed into the host between frames of 1/60 s, the recorder following
/// the host) and the same round replayed headless from its file end in the same snapshot, whether the round ended by
/// quitting or by leaving the level; a replay of another version is refused.
/// </summary>
public sealed class RoundReplayTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly GameHost _host;
    private readonly RoundRecorder _rounds;

    public RoundReplayTests()
    {
        ProjectSettings project = ProjectLevels.Project;
        _host = project.CreateHost(new PreferencesStore(_data.Path), ProjectLevels.NewLoader(), "arena");
        _rounds = new RoundRecorder(_data.Path, () => "arena");
        _rounds.Attach(_host);
        // The player's settings move the controls and change the camera: the replay must play with them too.
        _host.Input.UiScale = 1.2f;
        _host.Input.AxisScale = 0.15f;
        _host.LoadLevel(1);
    }

    public void Dispose() => _data.Dispose();

    private string Replays => Path.Combine(_data.Path, "replays");

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Step(ReplayFile.FrameTime);
    }

    /// <summary>Presses and lets go of the control bound to <paramref name="operation"/> at its centre, on whole pixels as a mouse does.</summary>
    private void Click(string operation)
    {
        var buttons = new List<Button>();
        _host.ActiveScene!.FindObjectsOfType(buttons);
        Button button = buttons.First(b => b.Operation == operation && b.IsActiveAndEnabled);
        UiRect rect = UiTree.GetScreenRect(button.GameObject, _host.Input.ScreenWidth, _host.Input.ScreenHeight)!.Value;
        _host.Input.SetPointer(MathF.Round(rect.Center.X), MathF.Round(rect.Center.Y));
        _host.Input.PressButton(0);
        Frames(2);
        _host.Input.ReleaseButton(0);
        Frames(2);
    }

    /// <summary>The doll side, Start, then walking forward and right with the stick.</summary>
    private void PlayABit()
    {
        Frames(20);
        Click("DollSideIsChosen");
        Click("SetupToGame");
        _host.Input.SetStick(0, 1);
        Frames(90);
        _host.Input.SetStick(1, 0.5f);
        Frames(40);
        _host.Input.SetStick(0, 0);
        Frames(10);
    }

    private static string ReplayedSnapshot(string replay)
    {
        var runner = new SimRunner(ReplayFile.Load(replay).ToSimOptions(ProjectLevels.Folder), TextWriter.Null);
        return runner.Run();
    }

    private static string SnapshotBeside(string replay) => File.ReadAllText(Path.ChangeExtension(replay, ".json"));

    [Trait("Category", "Slow")]
    [Fact]
    public void A_round_left_by_quitting_replays_to_the_state_it_was_left_in()
    {
        PlayABit();
        _rounds.Detach();

        string replay = Assert.Single(Directory.GetFiles(Replays, "round-*.txt"));
        Assert.Contains("arena-01", Path.GetFileName(replay));
        Assert.Equal(SnapshotBeside(replay), ReplayedSnapshot(replay));

        var runner = new SimRunner(ReplayFile.Load(replay).ToSimOptions(ProjectLevels.Folder), TextWriter.Null);
        runner.Start();
        Assert.Equal((1.2f, 0.15f), (runner.Host.Input.UiScale, runner.Host.Input.AxisScale));
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void Rounds_that_end_in_a_level_load_replay_to_the_moment_the_level_was_left()
    {
        PlayABit();
        _host.Input.PressKey("space"); // the game reloads the level: the first round ends, the second begins
        Frames(1);
        _host.Input.SetStick(-1, 0);
        Frames(60);
        _rounds.Detach();

        string[] replays = Directory.GetFiles(Replays, "round-*.txt").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, replays.Length);
        foreach (string replay in replays) Assert.Equal(SnapshotBeside(replay), ReplayedSnapshot(replay));
        // The second round starts its clock at zero, as its headless replay does.
        Assert.Contains("\"time\": 1", SnapshotBeside(replays[1]), StringComparison.Ordinal);
    }

    [Fact]
    public void The_orbit_cameras_turning_by_the_held_pointer_and_the_look_stick_replays_too()
    {
        // Cliff Terraces: on the doll side the camera orbits with the hidden pointer, and the doll walks where it looks.
        _host.LoadLevel(4);
        Frames(20);
        Click("DollSideIsChosen");
        Click("SetupToGame");
        Frames(10);
        Assert.True(_host.Input.CursorLocked, "the orbit camera holds the pointer");
        float x = _host.Input.MousePosition.X;
        _host.Input.SetStick(0, 1);
        for (int i = 0; i < 60; i++)
        {
            x += 7;
            _host.Input.SetPointer(x, _host.Input.MousePosition.Y);
            Frames(1);
        }
        _host.Input.LookDelta = new Dollhunt.Engine.Math.Vec2(-12, 3);
        Frames(40);
        _host.Input.LookDelta = default;
        Frames(30);
        _rounds.Detach();

        string replay = Directory.GetFiles(Replays, "round-*-arena-04.txt").Single();
        Assert.Contains(" look -12 3", File.ReadAllText(replay));
        Assert.Equal(SnapshotBeside(replay), ReplayedSnapshot(replay));
    }

    [Fact]
    public void A_replay_of_another_version_is_refused_saying_so()
    {
        PlayABit();
        _rounds.Detach();
        string replay = Assert.Single(Directory.GetFiles(Replays, "round-*.txt"));
        File.WriteAllText(replay, File.ReadAllText(replay).Replace($"# version {GameVersion.Text}\n", "# version 0.0.1-old\n"));

        var e = Assert.Throws<SimException>(() => ReplayFile.Load(replay));
        Assert.Contains($"recorded by version 0.0.1-old and this is version {GameVersion.Text}", e.Message);

        CliProcess.Result r = CliProcess.Run(["sim", "--replay", replay], 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("recorded by version 0.0.1-old", r.Errors);
    }

    [Fact]
    public void Only_the_last_rounds_are_kept()
    {
        Directory.CreateDirectory(Replays);
        for (int i = 0; i < RoundRecorder.Kept + 4; i++)
        {
            string name = Path.Combine(Replays, $"round-20270101-0000{i:00}-000-arena-01");
            File.WriteAllText(name + ".txt", "");
            File.WriteAllText(name + ".json", "");
        }
        RoundRecorder.Prune(Replays, RoundRecorder.Kept);
        string[] left = Directory.GetFiles(Replays).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(2 * RoundRecorder.Kept, left.Length);
        Assert.Equal("round-20270101-000004-000-arena-01.json", left[0]);
    }
}
