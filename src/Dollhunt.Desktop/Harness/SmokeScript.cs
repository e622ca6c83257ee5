using System.Text.Json;
using Dollhunt.Desktop.Platform;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Dollhunt.Desktop.Harness;

/// <summary>
/// <c>--smoke OUT.png</c>: plays the real window like a player. It waits for the boot level to hand over to the
/// arena level, clicks the control bound to <c>DollSideIsChosen</c> (or <c>MonsterSideIsChosen</c> with
/// <c>--side monster</c>) and then the one bound to <c>SetupToGame</c>
/// with synthetic pointer presses at their screen rectangles (through the same input back end as the mouse), drags
/// the floating joystick, plays a few seconds and saves a screenshot. Next to it: OUT-before.png (the choice screen,
/// just before Start) and OUT.png.json (what happened, the start control's rectangle, frame times).
/// </summary>
internal sealed class SmokeScript
{
    private const double Timeout = 30;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly DesktopApp _app;
    private readonly string _output;
    private readonly float _playSeconds;
    private readonly string _sideOperation;
    private readonly SyntheticPointer _pointer = new();
    private readonly Dictionary<string, object?> _report = new();
    private readonly List<string> _log = new();
    private readonly List<float> _frameMs = new();
    private int _step;
    private double _stepStart;
    private double _started;
    private string? _captureTo;
    private string? _failAfterCapture;
    private Button? _start;
    private int _startButtonLevel = -1;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _lastWall;

    public SmokeScript(DesktopApp app, string output, float playSeconds, string sideOperation = "DollSideIsChosen")
    {
        _app = app;
        _sideOperation = sideOperation;
        _output = output;
        _playSeconds = playSeconds;
        app.Input.Synthetic = _pointer;
        _pointer.Position = new Vec2(5, 5);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = 1;

    private double Now => _wall.Elapsed.TotalSeconds;
    private GameHost Host => _app.Host;

    public void BeforeFrame()
    {
        double wall = Now;
        if (_step >= 4) _frameMs.Add((float)((wall - _lastWall) * 1000));
        _lastWall = wall;
        if (_failAfterCapture != null) return;
        Scene? scene = Host.ActiveScene;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (wall > Timeout + _playSeconds + (Extras ? 8 : 0))
        {
            Fail(_step == 0 && Host.ActiveLevelIndex >= 1
                ? $"level {Host.ActiveLevelIndex} '{scene?.Name}' shows no control bound to {_sideOperation} (the arena level should instantiate levels/templates/ui-side-choice.yaml)"
                : _step == 0 ? "the boot level did not hand over to an arena level" : $"timed out at step {_step}");
            return;
        }
        if (scene == null) return;
        switch (_step)
        {
            case 0: // the boot level has handed over and the side control is on screen
            {
                if (Host.ActiveLevelIndex < 1) return;
                UiRect? side = FindControl(scene, _sideOperation, w, h, out _);
                if (side == null || wall - _stepStart < 0.2) return;
                Note($"level {Host.ActiveLevelIndex} '{scene.Name}' from {_app.Source}; side control at {side}");
                _report["level"] = Host.ActiveLevelIndex;
                _report["levelName"] = scene.Name;
                Press(side.Value.Center);
                Next();
                break;
            }
            case 1:
                Release();
                if (wall - _stepStart < 0.6) return;
                UiRect? start = FindControl(scene, "SetupToGame", w, h, out _start);
                if (start == null) return;
                _startButtonLevel = Host.ActiveLevelIndex;
                _report["startButtonRect"] = TopLeft(start.Value, h);
                _pointer.Position = new Vec2(w - 20, 20);
                _captureTo = BeforePath();
                Next();
                break;
            case 2:
                if (wall - _stepStart < 0.3) return;
                UiRect? again = FindControl(scene, "SetupToGame", w, h, out _start);
                if (again == null) return;
                Press(again.Value.Center);
                Next();
                break;
            case 3:
                Release();
                if (wall - _stepStart < 0.3) return;
                _started = wall;
                // Drag the floating joystick from the lower middle of the screen toward up-right.
                _pointer.Position = new Vec2(w * 0.5f, h * 0.3f);
                _pointer.Down = true;
                Next();
                break;
            case 4:
            {
                float t = (float)Math.Min(1.0, (wall - _started) / 1.0);
                _pointer.Position = new Vec2(w * 0.5f + 90f * t, h * 0.3f + 60f * t);
                if (wall - _started < _playSeconds) return;
                _captureTo = _output;
                Next();
                break;
            }
            case 5:
                Release();
                if (!Extras) Finish();
                else
                {
                    // Optional extra pictures: the debug overlay, then the pause menu.
                    _app.Overlay.Visible = true;
                    Next();
                }
                break;
            case 6:
                if (wall - _stepStart < 1.5) return;
                _captureTo = Sibling("overlay");
                Next();
                break;
            case 7:
                _app.Overlay.Visible = false;
                _app.PauseOpen = true;
                if (wall - _stepStart < 0.3) return;
                _captureTo = Sibling("pause");
                Next();
                break;
            case 8:
                _app.PauseOpen = false;
                // Lose on purpose: the lose panel with what happened, the level and the time.
                Component? gm = DesktopApp.FindByTypeName(scene, "GameManager");
                if (gm != null) OperationInvoker.Invoke(gm, "PlayerLose");
                Next();
                break;
            case 9:
                if (wall - _stepStart < 2.0) return;
                Host.Input.PressKey("down"); // shows the keyboard focus on the panel's control
                Next();
                break;
            case 10:
                if (wall - _stepStart < 0.3) return;
                _captureTo = Sibling("panel");
                Next();
                break;
            case 11:
                Finish();
                break;
        }
    }

    public void BeforeEndDrawing()
    {
        if (_captureTo == null) return;
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, _captureTo);
        Raylib.UnloadImage(img);
        Note($"saved {_captureTo}");
        _captureTo = null;
        if (_failAfterCapture != null) Finish(ok: false);
    }

    /// <summary>
    /// DOLLHUNT_SMOKE_EXTRAS=1 also saves OUT-overlay.png (F3), OUT-pause.png (Esc) and OUT-panel.png (the lose panel,
    /// declared on purpose, with the keyboard focus shown on its control).
    /// </summary>
    private static bool Extras => Environment.GetEnvironmentVariable("DOLLHUNT_SMOKE_EXTRAS") == "1";

    private string Sibling(string suffix) => Path.Combine(Path.GetDirectoryName(_output)!, Path.GetFileNameWithoutExtension(_output) + "-" + suffix + ".png");

    private string BeforePath() => Path.Combine(Path.GetDirectoryName(_output)!, Path.GetFileNameWithoutExtension(_output) + "-before.png");

    private void Press(Vec2 p)
    {
        _pointer.Position = p;
        _pointer.Down = true;
    }

    private void Release() => _pointer.Down = false;

    private void Next()
    {
        _step++;
        _stepStart = Now;
    }

    private static int[] TopLeft(UiRect r, int screenH) =>
        new[] { (int)r.X, (int)(screenH - r.Y - r.Height), (int)r.Width, (int)r.Height };

    /// <summary>The visible button bound to an operation (as the level data binds it) and its screen rectangle.</summary>
    private static UiRect? FindControl(Scene scene, string operation, int w, int h, out Button? button)
    {
        var buttons = new List<Button>();
        scene.FindObjectsOfType(buttons);
        foreach (Button b in buttons)
        {
            if (b.Operation != operation || !b.Enabled || b.Target == null) continue;
            UiRect? r = UiTree.GetScreenRect(b.GameObject, w, h);
            if (r is { Width: > 1, Height: > 1 })
            {
                button = b;
                return r;
            }
        }
        button = null;
        return null;
    }

    private void Note(string line)
    {
        _log.Add(line);
        Console.WriteLine("smoke: " + line);
    }

    /// <summary>Fails the run after saving a screenshot of the frame (to see what was on screen).</summary>
    private void Fail(string why)
    {
        Note("FAILED: " + why);
        _failAfterCapture = why;
        _captureTo = _output;
    }

    private void Finish(bool ok = true)
    {
        if (Finished) return;
        Scene? scene = Host.ActiveScene;
        bool startVisible = _start != null && _start.GameObject.ActiveInHierarchy && !_start.GameObject.IsDestroyed;
        // Level files that failed to load leave the built-in demo playing: a smoke run of the game it is not.
        bool fellBack = _app.Source == "demo" && !_app.DemoAsked;
        ok = ok && !fellBack;
        _report["ok"] = ok;
        _report["source"] = _app.Source;
        _report["banner"] = _app.Banner;
        _report["startButtonLevel"] = _startButtonLevel;
        _report["finalLevel"] = Host.ActiveLevelIndex;
        _report["startControlVisibleAfterStart"] = startVisible;
        _report["joystickShown"] = scene != null && AnyJoystickVisible(scene);
        _report["audioDeviceReady"] = _app.Audio.Ready;
        _report["soundRequests"] = _app.Audio.Requests;
        _report["warnings"] = Host.Log.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();
        if (_frameMs.Count > 2)
        {
            float[] s = _frameMs.Skip(1).OrderBy(x => x).ToArray();
            float mean = s.Average();
            _report["frameMsMean"] = Math.Round(mean, 2);
            _report["frameMsP99"] = Math.Round(s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)], 2);
            _report["fps"] = Math.Round(1000.0 / mean, 1);
        }
        _report["steps"] = _log.ToArray();
        File.WriteAllText(_output + ".json", JsonSerializer.Serialize(_report, Indented));
        ok = ok && File.Exists(_output) && !startVisible;
        Console.WriteLine(ok ? "smoke: ok" : fellBack ? $"smoke: not ok ({_app.Banner})" : "smoke: not ok");
        ExitCode = ok ? 0 : 1;
        Finished = true;
    }

    private static bool AnyJoystickVisible(Scene scene)
    {
        var sticks = new List<FloatingJoystick>();
        scene.FindObjectsOfType(sticks);
        return sticks.Any(j => j.IsVisible);
    }
}
