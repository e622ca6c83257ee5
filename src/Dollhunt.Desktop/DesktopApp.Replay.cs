using System.Numerics;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.UI;
using Raylib_cs;

namespace Dollhunt.Desktop;

// Rounds recorded as they are played, and watched again in the window ("Watch the last round", --replay FILE).
internal sealed partial class DesktopApp : IRoundReplays
{
    private RoundRecorder? _rounds;
    private bool _watchRequested;
    private ReplayPlayer? _replay;
    private readonly FreeCamera _freeCamera = new();
    private bool _freeCameraOn;
    private double _stepClock;
    private readonly Engine.Input.InputState _viewerInput = new();

    /// <summary>Rounds are recorded in play by hand with the preferences on disk (the replays go beside them).</summary>
    private bool RecordsRounds =>
        _options.SmokeOutput == null && _options.ScreenshotOutput == null && _options.WeaponShotsFolder == null && !_options.Bench
        && _options.RecordOutput == null && !_options.InMemoryPreferences && _source == "levels";

    /// <summary>From the next level load on (the first level loads later, from the title screen or the boot level's hand-over).</summary>
    private void StartRecordingRounds()
    {
        if (!RecordsRounds) return;
        PrepareForRound(_host);
        _rounds = new RoundRecorder(_options.DataFolder ?? Engine.Storage.PreferencesStore.DefaultFolder(), () => _library?.Current ?? _options.ListName);
        _rounds.Attach(_host);
        _host.Replays = this;
    }

    /// <summary>
    /// The window's size and the player's input settings in the host before its first level loads (the first frame
    /// would bring them only after): the round's header records them, and the game plays with them from its start.
    /// </summary>
    private void PrepareForRound(GameHost host)
    {
        host.Input.ScreenWidth = Raylib.GetScreenWidth();
        host.Input.ScreenHeight = Raylib.GetScreenHeight();
        _settings.ApplyTo(host.Input);
    }

    /// <summary>A watched save put a new host in place: the rounds of its next loads are recorded.</summary>
    private void RecordRoundsOf(GameHost host)
    {
        if (_rounds == null) return;
        PrepareForRound(host);
        _rounds.Detach();
        _rounds.Attach(host);
        host.Replays = this;
    }

    public void WatchLastRound() => _watchRequested = true;

    /// <summary>
    /// Play by hand runs the game in frames of 1/60 s, the frames a replay steps: a drawn frame runs as many as the
    /// time since the last one holds (none on some frames of a fast screen, several on a slow one), so the game keeps real time.
    /// </summary>
    private int GameFramesFor(float realSeconds)
    {
        if (_front.IsOpen)
        {
            _stepClock = 0;
            return 0;
        }
        _stepClock += realSeconds;
        int frames = (int)(_stepClock / ReplayFile.FrameTime);
        _stepClock -= frames * ReplayFile.FrameTime;
        return frames;
    }

    /// <summary>After a drawn frame: the round so far is written and played back if the panel asked.</summary>
    private void StartWatchingIfAsked()
    {
        if (!_watchRequested) return;
        _watchRequested = false;
        if (_rounds?.WriteSoFar() is not { } path) return;
        OpenReplay(path);
    }

    /// <returns>False with a line on standard error when the file cannot be played.</returns>
    private bool OpenReplay(string path)
    {
        try
        {
            ReplayFile file = ReplayFile.Load(path);
            string folder = _levelsFolder ?? ProjectSettings.FindLevelsFolder(_options.LevelsFolder);
            _replay = new ReplayPlayer(file, folder, path, _audio);
            _freeCameraOn = false;
            _renderer.ViewOverride = null;
            Console.WriteLine($"watching {path} ({file.LevelName}, {file.Frames / 60f:0.0} s)");
            return true;
        }
        catch (Exception e) when (e is SimException or InputScriptException or LevelLoadException or Engine.CommandLine.UsageException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            _banner = FirstLine(e.Message);
            return false;
        }
    }

    /// <summary>A drawn frame of the replay viewer; false when the viewer is closed (Esc).</summary>
    private bool ReplayFrame(float dt)
    {
        ReplayPlayer replay = _replay!;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The viewer's keys come through the window's input like the game's (a key let go within a frame still
        // counts), into an input state of its own: the replayed game sees only the recorded input.
        _input.ForwardToGame = false;
        _input.Feed(_viewerInput, w, h);
        ISet<string> keys = _input.PressedThisFrame;
        if (keys.Contains("escape"))
        {
            CloseReplay();
            return false;
        }
        if (keys.Contains("space")) replay.Paused = !replay.Paused;
        if (keys.Contains("1")) replay.Speed = ReplayPlayer.Speeds[0];
        if (keys.Contains("2")) replay.Speed = ReplayPlayer.Speeds[1];
        if (keys.Contains("3")) replay.Speed = ReplayPlayer.Speeds[2];
        if (keys.Contains("n") && replay.Paused) replay.StepOnce();
        if (keys.Contains("f11")) ToggleFullScreen();
        if (keys.Contains("r") && replay.Finished)
        {
            OpenReplay(replay.Path);
            return true;
        }
        if (keys.Contains("tab") || keys.Contains("c"))
        {
            _freeCameraOn = !_freeCameraOn;
            if (_freeCameraOn) _freeCamera.StartFrom(_renderer.View);
            _renderer.ViewOverride = _freeCameraOn ? _freeCamera.View : null;
        }
        if (_freeCameraOn) _freeCamera.Update(dt);
        try
        {
            replay.Advance(dt);
        }
        catch (SimException e)
        {
            Console.Error.WriteLine("the replay stopped: " + e.Message);
            _banner = "Replay stopped: " + FirstLine(e.Message);
            replay.Paused = true;
        }

        Scene? scene = replay.Host.ActiveScene;
        Raylib.BeginDrawing();
        if (scene != null)
        {
            _renderer.Draw(scene, w, h);
            Rlgl.DrawRenderBatchActive();
            _ui.Hovered = null;
            _ui.Pressed = null;
            _ui.Focused = null;
            _ui.Draw(scene, _renderer.View, w, h);
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
        }
        DrawReplayMark(replay, w, h);
        DrawBanner(w);
        TakeAndNoteScreenshot(w, h);
        Raylib.EndDrawing();
        return true;
    }

    /// <summary>A game frame that is not drawn (the drawn frame runs after it), as the drawn one handles its failures.</summary>
    private void RunUndrawnFrame(float dt)
    {
        try
        {
            _host.RunFrame(dt);
            _host.EndFrame();
        }
        catch (LevelLoadException e)
        {
            FallBackToDemo(e);
        }
        catch (Exception e)
        {
            ReportFrameError(e);
        }
    }

    /// <summary>--replay FILE: the replay viewer alone; Esc ends the program.</summary>
    private int RunReplayOnly()
    {
        while (!_quit && !Raylib.WindowShouldClose())
        {
            float dt = Raylib.GetFrameTime();
            if (dt <= 0) dt = 1f / 60f;
            if (!ReplayFrame(MathF.Min(dt, MaxFrameTime))) return 0;
        }
        return 0;
    }

    private void CloseReplay()
    {
        _replay = null;
        _freeCameraOn = false;
        _renderer.ViewOverride = null;
        _stepClock = 0;
    }

    /// <summary>The red REPLAY mark at the top centre (the level's own interface keeps its corners), where the replay is and what the keys do.</summary>
    private void DrawReplayMark(ReplayPlayer replay, int width, int height)
    {
        Font bold = _fonts.Pick(34, true);
        Font f = _fonts.Pick(18, false);
        int top = _banner != null ? 40 : 10;
        int cx = width / 2;
        Raylib.DrawRectangleRounded(new Rectangle(cx - 88, top, 176, 50), 0.3f, 8, new Color(200, 25, 40, 235));
        Raylib.DrawCircle(cx - 62, top + 25, 9, Color.White);
        Raylib.DrawTextEx(bold, "REPLAY", new Vector2(cx - 46, top + 8), 34, 1f, Color.White);
        string state = replay.Finished ? "end of the round" : replay.Paused ? "paused" : $"x{replay.Speed:0.#}";
        string where = $"{replay.Replay.LevelName}   {replay.Frame / 60f:0.0} / {replay.Frames / 60f:0.0} s   {state}{(_freeCameraOn ? "   free camera" : "")}";
        string keys = replay.Finished
            ? "R watch again   Esc back"
            : "Space pause   N one frame   1 half   2 normal   3 double   Tab free camera (WASD, Q/E, drag)   Esc back";
        int y = top + 56;
        foreach (string line in new[] { where, keys })
        {
            Vector2 size = Raylib.MeasureTextEx(f, line, 18, 0.5f);
            Raylib.DrawRectangle((int)(cx - size.X / 2 - 10), y - 3, (int)size.X + 20, 24, new Color(0, 0, 0, 150));
            Raylib.DrawTextEx(f, line, new Vector2(cx - size.X / 2, y), 18, 0.5f, Color.White);
            y += 26;
        }
        // Red edges: no one takes the replay for the game.
        Raylib.DrawRectangleLinesEx(new Rectangle(0, 0, width, height), 4, new Color(200, 25, 40, 200));
    }
}
