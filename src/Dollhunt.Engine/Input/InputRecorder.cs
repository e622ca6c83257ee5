using System.Globalization;

namespace Dollhunt.Engine.Input;

/// <summary>
/// Writes what a back end feeds into <see cref="InputState"/> as an input script (the format <c>sim --input</c>
/// reads): <c>TIME press X Y</c>, <c>move</c> while the primary button is held, <c>release</c>, <c>secondary</c>,
/// <c>key NAME</c>, <c>stick H V</c>, and <c>call</c> lines for what the host does by itself (a restart from its menu).
/// </summary>
/// <remarks>
/// Each line carries the simulated time of the frame it was fed before, written exactly ("R"), so the replay applies
/// it before the same frame. Pointer positions are turned into reference pixels of a 1920 × 1080 screen (clamped to
/// it); the desktop feeds whole pixels and the replay puts the pointer on the nearest whole pixel of its screen, so on a
/// screen of the recording's size it lands on the very pixel recorded (a pointer a hair off steers a doll a hair off,
/// and ragdolls make that grow). A replay reaches the same state when the frames have the same length as when recording (the desktop fixes
/// them at 1/60 s while it records) and the game starts from the same preferences.
/// </remarks>
public sealed class InputRecorder : IInputListener, IDisposable
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private readonly TextWriter _output;
    private readonly InputState _input;
    private readonly Func<double> _clock;
    private float _x, _y, _writtenX = float.NaN, _writtenY = float.NaN;
    private float _stickH, _stickV;
    private bool _primaryHeld;
    private double _lastTime;

    /// <param name="clock">The simulated time of the frame about to run.</param>
    public InputRecorder(TextWriter output, InputState input, Func<double> clock)
    {
        _output = output;
        _input = input;
        _clock = clock;
        input.Listener = this;
    }

    /// <summary>Comment lines at the top (what was recorded and how to replay it).</summary>
    public void Comment(string text)
    {
        foreach (string line in text.Split('\n')) _output.WriteLine("# " + line.TrimEnd('\r'));
    }

    public void PointerMoved(float x, float y)
    {
        _x = x;
        _y = y;
        // While the level holds the pointer (the orbit camera turns with its movement) every move counts, held or not.
        if ((_primaryHeld || _input.CursorLocked) && (ReferenceX(x) != _writtenX || ReferenceY(y) != _writtenY)) WritePointer("move");
    }

    public void ButtonPressed(int button)
    {
        if (button == 0)
        {
            if (_primaryHeld) return;
            _primaryHeld = true;
            WritePointer("press");
        }
        else if (button == 1)
        {
            Line("secondary");
        }
    }

    public void ButtonReleased(int button)
    {
        if (button != 0 || !_primaryHeld) return;
        _primaryHeld = false;
        Line("release");
    }

    public void KeyPressed(string key) => Line("key " + key.ToLowerInvariant());

    public void StickMoved(float horizontal, float vertical)
    {
        if (horizontal == _stickH && vertical == _stickV) return;
        _stickH = horizontal;
        _stickV = vertical;
        Line($"stick {N(horizontal)} {N(vertical)}");
    }

    public void LookMoved(float x, float y) => Line($"look {N(x)} {N(y)}");

    /// <summary>An operation the host ran by itself, so the replay runs it at the same frame.</summary>
    public void Call(string objectPath, string component, string operation)
    {
        string path = objectPath.Contains(' ') ? $"\"{objectPath}\"" : objectPath;
        Line($"call {path} {component} {operation}");
    }

    /// <summary>The simulated time of the last line written.</summary>
    public double LastTime => _lastTime;

    public void Dispose()
    {
        if (_input.Listener == this) _input.Listener = null;
        _output.Flush();
    }

    private void WritePointer(string verb)
    {
        _writtenX = ReferenceX(_x);
        _writtenY = ReferenceY(_y);
        Line($"{verb} {N(_writtenX)} {N(_writtenY)}");
    }

    private float ReferenceX(float x) => ToReference(x, _input.ScreenWidth, ReferenceWidth, !_input.CursorLocked);

    private float ReferenceY(float y) => ToReference(y, _input.ScreenHeight, ReferenceHeight, !_input.CursorLocked);

    /// <summary>
    /// Reference pixels; a replay on a screen of the same size rounds them back to the same whole pixel. A held
    /// (hidden) pointer is not clamped to the screen: its movement turns the view however far it goes.
    /// </summary>
    private static float ToReference(float pixel, int size, float full, bool clamp)
    {
        if (size <= 0) return 0f;
        float r = pixel * full / size;
        return clamp ? System.Math.Clamp(r, 0f, full) : r;
    }

    private void Line(string action)
    {
        _lastTime = _clock();
        _output.WriteLine(_lastTime.ToString("R", CultureInfo.InvariantCulture) + " " + action);
    }

    private static string N(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
