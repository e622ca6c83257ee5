using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.UI;

/// <summary>
/// Where a user-interface element sits inside its parent element (or its <see cref="Canvas"/>), in reference pixels.
/// </summary>
/// <remarks>
/// All fractions and positions use a bottom-left origin, y up (like pointer positions).
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>, <see cref="AnchorMax"/>: fractions (0 to 1) of the parent's rectangle. Equal anchors
/// pin the element to one point of the parent; different anchors stretch it with the parent.</item>
/// <item><see cref="SizeDelta"/>: the element's size in reference pixels when the anchors are equal; in general it is
/// added to the size of the anchor rectangle (so 0 with anchors 0..1 fills the parent).</item>
/// <item><see cref="Pivot"/>: the point of the element (fractions of its own size) that
/// <see cref="AnchoredPosition"/> places, measured from the anchors' reference point.</item>
/// </list>
/// A UI object without a RectTransform fills its parent. Examples: a centred 600×200 button is the default anchors
/// (0.5, 0.5) with sizeDelta (600, 200); a bar along the top edge is anchorMin (0, 1), anchorMax (1, 1),
/// pivot (0.5, 1), sizeDelta (0, 120).
/// </remarks>
public sealed class RectTransform : Component
{
    public Vec2 AnchorMin = Vec2.Half;
    public Vec2 AnchorMax = Vec2.Half;
    public Vec2 Pivot = Vec2.Half;

    /// <summary>Offset of the pivot from the anchors' reference point, reference pixels.</summary>
    public Vec2 AnchoredPosition;

    /// <summary>Size in reference pixels (added to the anchor rectangle's size).</summary>
    public Vec2 SizeDelta = new(100, 100);

    /// <summary>
    /// This element's rectangle in screen pixels, given its parent's screen rectangle and the canvas scale
    /// (screen pixels per reference pixel).
    /// </summary>
    public UiRect Resolve(UiRect parent, float scale) => Resolve(parent, scale, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    public static UiRect Resolve(UiRect parent, float scale, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        float ax0 = parent.X + parent.Width * anchorMin.X;
        float ay0 = parent.Y + parent.Height * anchorMin.Y;
        float ax1 = parent.X + parent.Width * anchorMax.X;
        float ay1 = parent.Y + parent.Height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X * scale;
        float h = ay1 - ay0 + sizeDelta.Y * scale;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * scale;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
