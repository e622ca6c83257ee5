using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Raylib_cs;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// Feeds the engine's <see cref="InputState"/> from the window once per frame, before the frame runs: the mouse as
/// the first touch (positions flipped to a bottom-left origin), keys by plain name, and WASD, the arrows and the first
/// gamepad's left stick into the joystick axes (through <see cref="AxisInput"/>).
/// </summary>
/// <remarks>
/// A <see cref="SyntheticPointer"/> replaces the real mouse (the smoke test clicks through it), so scripted presses go
/// through exactly the same path as a player's.
/// </remarks>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private readonly AxisInput _axes = new();
    // The keyboard keys pressed since the last frame, as the library queued them.
    private readonly HashSet<KeyboardKey> _typed = new();
    private readonly Action<int, bool> _forwardEvent;
    private InputState? _target;
    private bool _syntheticDown;
    private int _stickDirection;

    public RaylibInput() => _forwardEvent = ForwardMouseEvent;

    private void ForwardMouseEvent(int button, bool pressed)
    {
        if (_target == null) return;
        if (pressed)
        {
            if (button == 0) PrimaryPressed = true;
            if (ForwardToGame) _target.PressButton(button);
        }
        else _target.ReleaseButton(button);
    }

    /// <summary>
    /// The first gamepad in menus: the d-pad and a flick of the left stick are the arrow keys, A is "return", B and
    /// Start are "escape". A flick counts once until the stick comes back near the centre.
    /// </summary>
    private void FeedGamepadMenuKeys(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        void Key(string name)
        {
            PressedThisFrame.Add(name);
            if (ForwardToGame) input.PressKey(name);
        }
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) Key("up");
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) Key("down");
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)) Key("left");
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)) Key("right");
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) Key("return");
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) Key("escape");
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        int direction = StickFlick.Direction(x, y, _stickDirection);
        if (direction != _stickDirection && StickFlick.KeyName(direction) is { } arrow) Key(arrow);
        _stickDirection = direction;
    }

    /// <summary>When set, pointer position and the primary button come from here instead of the mouse.</summary>
    public SyntheticPointer? Synthetic { get; set; }

    /// <summary>Keys that went down this frame, for the desktop's own shortcuts (F3, F11, Esc).</summary>
    public HashSet<string> PressedThisFrame { get; } = new(StringComparer.Ordinal);

    /// <summary>The primary button went down since the last frame (also a tap released in the same batch): the pause menu's click.</summary>
    public bool PrimaryPressed { get; private set; }

    /// <summary>When false the game sees no input (pause menu open); the desktop still reads its shortcuts.</summary>
    public bool ForwardToGame { get; set; } = true;

    /// <summary>The player's keys for moving and reloading; null: the defaults (WASD, Space).</summary>
    public Front.KeyBindings? Bindings { get; set; }

    /// <summary>The first keyboard key that went down this frame (a binding waiting for its key takes it).</summary>
    public KeyboardKey FirstKey { get; private set; }

    /// <summary>Pointer pixels per second that the gamepad's right stick turns the view at full tilt.</summary>
    public float LookStickSpeed { get; set; } = 900f;

    /// <summary>
    /// The name the game hears for a key: the level flow reloads on "space", so the key bound to reloading is "space"
    /// to the game and the space key, when bound to something else, is not.
    /// </summary>
    private string? GameName(KeyboardKey k, string name)
    {
        KeyboardKey reload = Bindings?.Get(Front.BindAction.Reload) ?? KeyboardKey.Space;
        if (k == reload) return "space";
        return name == "space" ? null : name;
    }

    public void Feed(InputState input, int width, int height)
    {
        input.Platform = RuntimePlatform.Other;
        input.ScreenWidth = width;
        input.ScreenHeight = height;
        PressedThisFrame.Clear();
        PrimaryPressed = false;
        FirstKey = KeyboardKey.Null;
        _typed.Clear();
        for (KeyboardKey k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            _typed.Add(k);
            string? name = NameOf(k);
            if (name == null) continue;
            if (FirstKey == KeyboardKey.Null) FirstKey = k;
            PressedThisFrame.Add(name);
            if (ForwardToGame && GameName(k, name) is { } heard) input.PressKey(heard);
        }
        foreach ((KeyboardKey key, string name) in Keys)
        {
            if (name == "space") continue;
            input.SetKeyHeld(name, ForwardToGame && Held(key));
        }
        input.SetKeyHeld("space", ForwardToGame && Held(Bindings?.Get(Front.BindAction.Reload) ?? KeyboardKey.Space));

        if (Synthetic != null)
        {
            Vec2 p = Synthetic.Position;
            input.SetPointer(p.X, p.Y);
            if (Synthetic.Down && !_syntheticDown)
            {
                input.PressButton(0);
                PrimaryPressed = true;
            }
            if (!Synthetic.Down && _syntheticDown) input.ReleaseButton(0);
            _syntheticDown = Synthetic.Down;
        }
        else
        {
            System.Numerics.Vector2 m = Raylib.GetMousePosition();
            // Whole pixels: a recording (--record) then turns them into reference pixels that replay exactly.
            input.SetPointer(MathF.Round(m.X), height - MathF.Round(m.Y));
            if (MouseButtonEvents.Installed)
            {
                // Every press and release in order: a tap whose both halves came in one batch still clicks.
                _target = input;
                MouseButtonEvents.Drain(_forwardEvent);
            }
            for (int b = 0; b < 3; b++)
            {
                var mb = (MouseButton)b;
                if (!MouseButtonEvents.Installed)
                {
                    if (b == 0 && Raylib.IsMouseButtonPressed(mb)) PrimaryPressed = true;
                    if (ForwardToGame && Raylib.IsMouseButtonPressed(mb)) input.PressButton(b);
                    if (Raylib.IsMouseButtonReleased(mb)) input.ReleaseButton(b);
                }
                if (!ForwardToGame && input.GetMouseButton(b)) input.ReleaseButton(b);
            }
        }
        FeedGamepadMenuKeys(input);

        bool left = false, right = false, up = false, down = false;
        float sx = 0, sy = 0;
        if (ForwardToGame)
        {
            KeyboardKey Bound(Front.BindAction a) => Bindings?.Get(a) ?? Front.KeyBindings.Default(a);
            left = Held(Bound(Front.BindAction.MoveLeft)) || Held(KeyboardKey.Left);
            right = Held(Bound(Front.BindAction.MoveRight)) || Held(KeyboardKey.Right);
            up = Held(Bound(Front.BindAction.MoveUp)) || Held(KeyboardKey.Up);
            down = Held(Bound(Front.BindAction.MoveDown)) || Held(KeyboardKey.Down);
            if (Raylib.IsGamepadAvailable(0))
            {
                sx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
                sy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            }
        }
        input.LookDelta = ForwardToGame ? LookStick() : default;
        _axes.Apply(input, left, right, up, down, sx, sy);
    }

    /// <summary>
    /// Down now, or pressed since the last frame: a tap shorter than a frame (a slow frame is long) is down at neither
    /// sample, and still steers or holds for the one frame it came in.
    /// </summary>
    private bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || _typed.Contains(key);

    /// <summary>The right stick as pointer movement for this frame (the orbit camera reads both alike); a small dead zone.</summary>
    private Vec2 LookStick()
    {
        if (!Raylib.IsGamepadAvailable(0)) return default;
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        if (MathF.Abs(x) < 0.15f) x = 0f;
        if (MathF.Abs(y) < 0.15f) y = 0f;
        float dt = MathF.Min(Raylib.GetFrameTime(), 0.1f);
        return new Vec2(x * LookStickSpeed * dt, y * LookStickSpeed * dt);
    }

    /// <summary>The engine's plain key name ("space", "escape", "w", "f3", "up"), or null for keys the game does not name.</summary>
    public static string? NameOf(KeyboardKey k) => Front.KeyNames.NameOf(k);

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>())
        {
            string? n = NameOf(k);
            if (n != null && list.TrueForAll(e => e.Item2 != n)) list.Add((k, n));
        }
        return list.ToArray();
    }
}
