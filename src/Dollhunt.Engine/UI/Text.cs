using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>
/// A text label of the user interface, drawn inside its rectangle in the game's font. Lines break at "\n", and
/// also at spaces where <see cref="Wrap"/> is set.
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

    /// <summary>
    /// Breaks a line too wide for the rectangle at spaces before any shrinking, so a long sentence keeps its size on
    /// two lines instead of turning small on one (give the rectangle the height of the lines it may need).
    /// </summary>
    public bool Wrap;
}
