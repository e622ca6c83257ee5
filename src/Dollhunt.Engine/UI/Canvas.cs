using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Engine.UI;

/// <summary>
/// The root of a screen-space user interface. Its descendants with a <see cref="RectTransform"/> are laid out in
/// reference pixels and drawn over the 3D view, scaled with the window.
/// </summary>
/// <remarks>
/// Scaling follows the "match width or height" rule: the scale factor is
/// <c>2^lerp(log2(w / referenceWidth), log2(h / referenceHeight), matchWidthOrHeight)</c>, so a 1280×720 window
/// with the default 1920×1080 reference draws everything at 2/3 size, and a 1920×1080 one at 1.
/// Canvases draw in ascending <see cref="SortingOrder"/>, then in level order; inside a canvas, children draw
/// after (on top of) their parents and later siblings on top of earlier ones. Pointer hit tests follow the same order.
/// The canvas's frame tick lets the <see cref="UiRouter"/> route this frame's pointer press.
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>Width of the screen the layout is designed for, pixels.</summary>
    [Positive] public float ReferenceWidth = 1920f;

    /// <summary>Height of the screen the layout is designed for, pixels.</summary>
    [Positive] public float ReferenceHeight = 1080f;

    /// <summary>0 scales with the width only, 1 with the height only, 0.5 a geometric blend of both.</summary>
    [Range(0, 1)] public float MatchWidthOrHeight = 0.5f;

    /// <summary>Higher draws later, on top.</summary>
    public int SortingOrder;

    /// <summary>Screen pixels per reference pixel for a window of the given size.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight) =>
        ComputeScale(screenWidth, screenHeight, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight) * UserScale;

    /// <summary>The player's interface size, from the input state of the level this canvas is in.</summary>
    private float UserScale => GameObject?.Scene?.Host.Input.UiScale is > 0f and var u ? u : 1f;

    /// <summary>The scale rule of <see cref="Canvas"/> for any reference resolution.</summary>
    public static float ComputeScale(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / referenceWidth);
        float lh = MathF.Log2(screenHeight / referenceHeight);
        float m = System.Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected override void FrameTick() => UiRouter.For(Scene).Process();
}
