using Raylib_cs;

namespace Dollhunt.Desktop.Front;

/// <summary>Keys by the engine's plain names ("space", "w", "f3") and by the names the menus show ("Space", "W").</summary>
internal static class KeyNames
{
    /// <summary>The engine's plain key name, or null for keys the game does not name.</summary>
    public static string? NameOf(KeyboardKey k)
    {
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return ((char)('a' + (k - KeyboardKey.A))).ToString();
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return ((char)('0' + (k - KeyboardKey.Zero))).ToString();
        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F12) return "f" + (1 + (k - KeyboardKey.F1));
        return k switch
        {
            KeyboardKey.Space => "space",
            KeyboardKey.Escape => "escape",
            KeyboardKey.Enter or KeyboardKey.KpEnter => "return",
            KeyboardKey.Tab => "tab",
            KeyboardKey.Backspace => "backspace",
            KeyboardKey.Up => "up",
            KeyboardKey.Down => "down",
            KeyboardKey.Left => "left",
            KeyboardKey.Right => "right",
            KeyboardKey.LeftShift => "left shift",
            KeyboardKey.RightShift => "right shift",
            KeyboardKey.LeftControl => "left ctrl",
            KeyboardKey.RightControl => "right ctrl",
            _ => null,
        };
    }

    /// <summary>How a menu names a key: "Space", "Esc", "W", "Left shift".</summary>
    public static string Display(KeyboardKey k)
    {
        string? n = NameOf(k);
        if (n == null) return k.ToString();
        return n switch
        {
            "escape" => "Esc",
            "return" => "Enter",
            _ when n.Length == 1 => n.ToUpperInvariant(),
            _ when n[0] == 'f' && n.Length <= 3 => n.ToUpperInvariant(),
            _ => char.ToUpperInvariant(n[0]) + n[1..],
        };
    }
}
