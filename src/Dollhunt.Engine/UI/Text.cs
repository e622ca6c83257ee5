using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>
/// A text label of the user interface, drawn inside its rectangle in the game's font. Lines break only at "\n".
/// </summary>
public sealed class Text : Component
{
    public string Content = "";

    /// <summary>Height of a line in reference pixels (scaled with the canvas).</summary>
    [Positive] public float FontSize = 40f;

    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>Draws in the bold face.</summary>
    public bool Bold;

    /// <summary>A soft dark shadow and a thin dark outline behind the letters (readability over the 3D view).</summary>
    public bool Shadow = true;

    /// <summary>Shrinks the letters when the longest line is wider than the rectangle (narrow or tall windows).</summary>
    public bool ShrinkToFit;
}
