using Raylib_cs;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// What the menus read in one frame: the key names that went down (the gamepad's d-pad, A and B arrive as arrows,
/// "return" and "escape"), the first raw key (for rebinding) and the pointer in window pixels, top-left origin.
/// </summary>
internal readonly record struct MenuInput(
    IReadOnlySet<string> Keys,
    KeyboardKey FirstKey = KeyboardKey.Null,
    float PointerX = -1,
    float PointerY = -1,
    bool PointerMoved = false,
    bool Clicked = false,
    bool PointerHeld = false)
{
    public static MenuInput ForKeys(params string[] keys) => new(new HashSet<string>(keys, StringComparer.Ordinal));

    public bool Has(string key) => Keys.Contains(key);
}
