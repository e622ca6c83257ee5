using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Input;

/// <summary>
/// What the player is doing this frame, as the game reads it. A back end (the desktop window, a test script)
/// feeds it between frames; the "down" and "up" edges last exactly one frame.
/// </summary>
/// <remarks>
/// A click is a press: a press and a release reported between the same two frames give one frame in which the
/// button is down and up at once (a touchpad tap), so anything that acts on the down edge sees it. A release and a
/// new press between the same two frames (a quick second tap) give the up edge now and the down edge a frame later.
/// </remarks>
/// <remarks>
/// On the desktop the mouse pointer is the first touch: press begins it, hold keeps it, release ends it.
/// Pointer positions are screen pixels with the origin at the bottom left. The joystick axes are in [−1, 1].
/// </remarks>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _pendingDown = new bool[ButtonCount];
    private readonly bool[] _pendingUp = new bool[ButtonCount];
    private readonly bool[] _pressAfterRelease = new bool[ButtonCount];
    private readonly bool[] _releaseAfterPress = new bool[ButtonCount];
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pendingKeys = new(StringComparer.OrdinalIgnoreCase);
    // A key pressed again before the frame that reports its first press: each press gets a frame of its own.
    private readonly List<string> _laterKeys = new();
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private Vec3 _pointer;
    private Vec3 _pointerAtFrameStart;
    private Touch _firstTouch;
    private bool _touchActive;
    private bool _tapEndsNextFrame;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;

    /// <summary>Screen size in pixels, set by the back end; pointer positions are within it.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public Vec3 MousePosition => _pointer;

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vec3 PointerDelta { get; private set; }

    public int TouchCount => _touchActive ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_touchActive) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {TouchCount} touches");
        return _firstTouch;
    }

    /// <summary>0 primary (left), 1 secondary (right), 2 middle.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < ButtonCount && _held[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < ButtonCount && _down[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < ButtonCount && _up[button];

    /// <summary>A key went down this frame. Names are the keys' plain names: "space", "escape", "w", "f3".</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key);
    public bool GetKey(string key) => _keysHeld.Contains(key);

    /// <summary>"Mouse X" and "Mouse Y": pointer movement this frame, scaled like a mouse axis.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => (PointerDelta.X + LookDelta.X) * AxisScale,
        "Mouse Y" => (PointerDelta.Y + LookDelta.Y) * AxisScale * (InvertLookY ? -1f : 1f),
        "Horizontal" => JoystickHorizontal,
        "Vertical" => JoystickVertical,
        _ => 0f,
    };

    /// <summary>Pixels to axis units for "Mouse X"/"Mouse Y" (the player's camera speed scales it).</summary>
    public float AxisScale { get; set; } = 0.1f;

    /// <summary>Turning this frame that is not the pointer's, in pointer pixels: a gamepad's right stick turns the view too.</summary>
    public Vec2 LookDelta
    {
        get => _lookDelta;
        set
        {
            if (value.X == _lookDelta.X && value.Y == _lookDelta.Y) return;
            _lookDelta = value;
            Listener?.LookMoved(value.X, value.Y);
        }
    }

    private Vec2 _lookDelta;

    /// <summary>The player's choice to turn the view up when the pointer or stick goes down.</summary>
    public bool InvertLookY { get; set; }

    /// <summary>The player's interface size: every canvas scales by it on top of its own rule (1: as laid out).</summary>
    public float UiScale { get; set; } = 1f;

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>The floating joystick's axes, written by the joystick or by keyboard and gamepad.</summary>
    public float JoystickHorizontal { get; set; }
    public float JoystickVertical { get; set; }

    /// <summary>True while a key or stick deflects the joystick axes; counts as a held pointer for steering.</summary>
    public bool AxesHeld { get; set; }

    /// <summary>True when the pointer went down on a UI control this frame (the joystick ignores such presses).</summary>
    public bool PointerOverUi { get; set; }

    // ---- back end ----

    /// <summary>Hears every back-end call below (the desktop's <c>--record</c>); null: nobody listens.</summary>
    public IInputListener? Listener { get; set; }

    public void SetPointer(float x, float y)
    {
        _pointer = new Vec3(x, y, 0);
        Listener?.PointerMoved(x, y);
    }

    /// <summary>Keyboard or gamepad steering: the joystick axes, held while either is not 0.</summary>
    public void SetStick(float horizontal, float vertical)
    {
        JoystickHorizontal = horizontal;
        JoystickVertical = vertical;
        AxesHeld = horizontal != 0 || vertical != 0;
        Listener?.StickMoved(horizontal, vertical);
    }

    public void PressButton(int button)
    {
        Listener?.ButtonPressed(button);
        if (_held[button])
        {
            // Released and pressed again since the last frame: the new press waits for the frame after the release.
            if (_pendingUp[button]) _pressAfterRelease[button] = true;
            return;
        }
        _pendingDown[button] = true;
    }

    public void ReleaseButton(int button)
    {
        Listener?.ButtonReleased(button);
        if (!_held[button] && !_pendingDown[button]) return;
        if (_pressAfterRelease[button]) _releaseAfterPress[button] = true;
        else _pendingUp[button] = true;
    }

    public void PressKey(string key)
    {
        if (!_pendingKeys.Add(key)) _laterKeys.Add(key);
        Listener?.KeyPressed(key);
    }

    public void SetKeyHeld(string key, bool held)
    {
        if (held) _keysHeld.Add(key);
        else _keysHeld.Remove(key);
    }

    internal void BeginFrame()
    {
        PointerDelta = _pointer - _pointerAtFrameStart;
        _pointerAtFrameStart = _pointer;
        for (int b = 0; b < ButtonCount; b++)
        {
            _down[b] = _pendingDown[b];
            _up[b] = _pendingUp[b] && (_held[b] || _pendingDown[b]);
            if (_down[b]) _held[b] = true;
            _pendingDown[b] = _pressAfterRelease[b];
            _pendingUp[b] = _releaseAfterPress[b];
            _pressAfterRelease[b] = false;
            _releaseAfterPress[b] = false;
        }
        _keysDown.Clear();
        foreach (string k in _pendingKeys) _keysDown.Add(k);
        _pendingKeys.Clear();
        for (int i = 0; i < _laterKeys.Count; i++)
        {
            if (!_pendingKeys.Add(_laterKeys[i])) continue;
            _laterKeys.RemoveAt(i);
            i--;
        }
        UpdateTouch();
    }

    internal void EndFrame()
    {
        for (int b = 0; b < ButtonCount; b++)
        {
            if (_up[b]) _held[b] = false;
        }
    }

    private void UpdateTouch()
    {
        if (_tapEndsNextFrame && !_down[0])
        {
            // The second half of a tap whose press and release came between the same two frames.
            _tapEndsNextFrame = false;
            _touchActive = true;
            _firstTouch = new Touch { FingerId = 0, Position = _pointer, Phase = TouchPhase.Ended };
            return;
        }
        _tapEndsNextFrame = false;
        if (_down[0])
        {
            _tapEndsNextFrame = _up[0];
            _touchActive = true;
            _firstTouch = new Touch { FingerId = 0, Position = _pointer, Phase = TouchPhase.Began };
        }
        else if (_up[0])
        {
            _touchActive = true;
            _firstTouch = new Touch { FingerId = 0, Position = _pointer, DeltaPosition = PointerDelta, Phase = TouchPhase.Ended };
        }
        else if (_held[0])
        {
            _touchActive = true;
            _firstTouch = new Touch
            {
                FingerId = 0,
                Position = _pointer,
                DeltaPosition = PointerDelta,
                Phase = PointerDelta.SqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        else
        {
            _touchActive = false;
        }
    }
}
