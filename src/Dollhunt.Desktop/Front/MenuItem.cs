using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Front;

/// <summary>One entry of a menu page; what it does is given by the page that builds it.</summary>
internal sealed class MenuItem
{
    public MenuItem(MenuItemKind kind, string label)
    {
        Kind = kind;
        Label = label;
    }

    public MenuItemKind Kind { get; }
    public string Label { get; }

    /// <summary>The value shown beside the label ("80 %", "On", "W"); null for none.</summary>
    public Func<string>? Value { get; init; }

    /// <summary>Enter or a click.</summary>
    public Action? Activate { get; init; }

    /// <summary>Left (-1) or right (+1).</summary>
    public Action<int>? Step { get; init; }

    /// <summary>A slider's value 0..1, and setting it from the pointer's place along the bar.</summary>
    public Func<float>? Fraction { get; init; }
    public Action<float>? SetFraction { get; init; }

    /// <summary>A card that cannot be chosen yet: it can take the focus (to read why) but not start.</summary>
    public bool Locked { get; init; }

    /// <summary>A card's lines under its title.</summary>
    public IReadOnlyList<string> Lines { get; init; } = [];

    /// <summary>A card's colours.</summary>
    public IReadOnlyList<Color> Colors { get; init; } = [];

    /// <summary>Drawn in the warning colour (Quit, Main menu).</summary>
    public bool Danger { get; init; }

    public override string ToString() => Label;
}
