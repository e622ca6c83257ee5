using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>Where a <see cref="Text"/> sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
