namespace Dollhunt.Desktop.Front;

/// <summary>What a menu entry is: it decides how Enter, left/right and the pointer act on it, and how it is drawn.</summary>
internal enum MenuItemKind
{
    /// <summary>Enter or a click runs it.</summary>
    Button,
    /// <summary>A value from 0 to 100: left/right step it, a click or drag sets it where the pointer is.</summary>
    Slider,
    /// <summary>On or off: Enter, a click or left/right switch it.</summary>
    Toggle,
    /// <summary>One of a few values: left/right (or Enter, a click) step through them.</summary>
    Choice,
    /// <summary>A key binding: Enter or a click waits for the next key.</summary>
    Binding,
    /// <summary>A level's card on the level select.</summary>
    Card,
}
