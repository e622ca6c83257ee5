using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>How an <see cref="Image"/> shows a partial <see cref="Image.FillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>Fills from the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>A pie sweep around the centre from the origin side: 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}
