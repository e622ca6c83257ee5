using Dollhunt.Desktop.Platform;
using Dollhunt.Engine.Math;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Dollhunt.Desktop.Harness;

/// <summary>
/// <c>--list runner --screenshot OUT.png --seconds S</c>: saves OUT-start.png just before 1 s (the course waiting
/// for its first touch), presses the pointer in the middle of the window at 1 s (<c>--touch-at</c>) (the leader's first touch), lets
/// it go a few frames later, saves a screenshot after S seconds and exits.
/// </summary>
internal sealed class RunnerScreenshot
{
    private readonly double _pressAt;
    private const double ReleaseAfter = 0.1;
    private readonly string _output;
    private readonly double _seconds;
    private readonly SyntheticPointer _pointer = new();
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private bool _pressed;
    private bool _capture;
    private bool _startSaved;
    private bool _captureStart;

    private readonly bool _hold;

    public RunnerScreenshot(DesktopApp app, string output, float seconds, bool hold = false, float touchAt = 1f)
    {
        _hold = hold;
        _pressAt = Math.Max(0.2, touchAt);
        _output = output;
        _seconds = Math.Max(seconds, _pressAt + ReleaseAfter);
        app.Input.Synthetic = _pointer;
        _pointer.Position = new Vec2(5, 5);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    }

    public bool Finished { get; private set; }

    public void BeforeFrame()
    {
        double t = _wall.Elapsed.TotalSeconds;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!_pressed && t >= _pressAt)
        {
            _pointer.Position = new Vec2(w * 0.5f, h * 0.5f);
            _pointer.Down = true;
            _pressed = true;
        }
        else if (_pressed && !_hold && t >= _pressAt + ReleaseAfter)
        {
            _pointer.Down = false;
        }
        if (!_startSaved && t >= _pressAt - 0.15) _captureStart = true;
        if (t >= _seconds) _capture = true;
    }

    public void BeforeEndDrawing()
    {
        if (_captureStart && !_startSaved)
        {
            string start = Path.Combine(Path.GetDirectoryName(_output)!, Path.GetFileNameWithoutExtension(_output) + "-start.png");
            Save(start);
            _startSaved = true;
        }
        if (!_capture || Finished) return;
        Save(_output);
        Finished = true;
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Console.WriteLine("screenshot: saved " + path);
    }
}
