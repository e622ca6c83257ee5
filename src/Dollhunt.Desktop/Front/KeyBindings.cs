using Raylib_cs;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// The keys for moving, pausing and reloading, kept in the settings store ("Key.MoveUp" and so on, raylib key codes).
/// </summary>
/// <remarks>
/// One key does one thing: a key already bound to another action is refused, and so are the keys the menus and the
/// desktop's own shortcuts need (arrows, Enter, Tab, Backspace, F3, F11, F12), since binding one of them would leave a
/// menu or a shortcut unreachable. The arrow keys always move as well, and Esc always pauses, so no binding can lock
/// a player out.
/// </remarks>
internal sealed class KeyBindings
{
    private static readonly KeyboardKey[] Reserved =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Enter, KeyboardKey.KpEnter,
        KeyboardKey.Tab, KeyboardKey.Backspace, KeyboardKey.F3, KeyboardKey.F11, KeyboardKey.F12,
    ];

    private readonly GameSettings _settings;

    // Read every frame by the input (moving, reloading, pausing): kept here so a frame builds no key names.
    private readonly KeyboardKey[] _keys = new KeyboardKey[Enum.GetValues<BindAction>().Length];
    private readonly string[] _names = new string[Enum.GetValues<BindAction>().Length];

    public KeyBindings(GameSettings settings)
    {
        _settings = settings;
        Refresh();
    }

    public static IReadOnlyList<BindAction> Actions { get; } = Enum.GetValues<BindAction>();

    public static KeyboardKey Default(BindAction action) => action switch
    {
        BindAction.MoveUp => KeyboardKey.W,
        BindAction.MoveDown => KeyboardKey.S,
        BindAction.MoveLeft => KeyboardKey.A,
        BindAction.MoveRight => KeyboardKey.D,
        BindAction.Pause => KeyboardKey.Escape,
        _ => KeyboardKey.Space,
    };

    public static string StoreKey(BindAction action) => "Key." + action;

    public static string Label(BindAction action) => action switch
    {
        BindAction.MoveUp => "Move forward",
        BindAction.MoveDown => "Move back",
        BindAction.MoveLeft => "Move left",
        BindAction.MoveRight => "Move right",
        BindAction.Pause => "Pause",
        _ => "Reload level",
    };

    /// <summary>The bound key; a stored code that is not a key the game names falls back to the default.</summary>
    public KeyboardKey Get(BindAction action) => _keys[(int)action];

    /// <summary>The engine's name of the bound key ("w", "space").</summary>
    public string Name(BindAction action) => _names[(int)action];

    private void Refresh()
    {
        foreach (BindAction a in Actions)
        {
            var k = (KeyboardKey)_settings.Store.GetInt(StoreKey(a), (int)Default(a));
            _keys[(int)a] = KeyNames.NameOf(k) != null && !Reserved.Contains(k) ? k : Default(a);
            _names[(int)a] = KeyNames.NameOf(_keys[(int)a]) ?? "";
        }
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/> and saves; null when done, else why it was refused.</summary>
    public string? TryBind(BindAction action, KeyboardKey key)
    {
        string? name = KeyNames.NameOf(key);
        if (name == null) return "That key cannot be bound";
        if (Reserved.Contains(key)) return $"{KeyNames.Display(key)} is kept for the menus";
        foreach (BindAction other in Actions)
        {
            if (other != action && Get(other) == key) return $"{KeyNames.Display(key)} is already used for {Label(other)}";
        }
        _settings.Store.SetInt(StoreKey(action), (int)key);
        _settings.Save();
        Refresh();
        return null;
    }

    public void ResetToDefaults()
    {
        foreach (BindAction a in Actions) _settings.Store.DeleteKey(StoreKey(a));
        _settings.Save();
        Refresh();
    }
}
