using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>
/// A coloured rectangle of the user interface, optionally with rounded corners, an outline and a partial fill
/// (health bars, timers). State only: the desktop draws it; tests read it.
/// </summary>
/// <remarks>
/// Its rectangle comes from the object's <see cref="RectTransform"/> (or the parent's rectangle when there is
/// none). <see cref="FillAmount"/> is kept in [0, 1]; 1 draws the whole rectangle.
/// </remarks>
public class Image : Component
{
    public Color Color = Color.White;

    /// <summary>Corner radius in reference pixels; 0 for square corners.</summary>
    public float CornerRadius;

    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    public float OutlineWidth;

    public Color OutlineColor = new(0, 0, 0, 0.35f);

    /// <summary>A soft shadow under the element.</summary>
    public bool DropShadow;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>The side the fill grows from; see <see cref="FillMethod"/>.</summary>
    public int FillOrigin;

    /// <summary>Radial fills sweep clockwise from the origin when true.</summary>
    public bool FillClockwise = true;

    /// <summary>When true, a pointer press on this image is taken by the interface (the joystick ignores it).</summary>
    public bool RaycastTarget;

    private float _fillAmount = 1f;

    /// <summary>The visible fraction, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The filled part of <paramref name="rect"/> for <see cref="FillMethod.Horizontal"/> and
    /// <see cref="FillMethod.Vertical"/>; the whole rectangle for radial fills (see <see cref="GetRadialSweep"/>).
    /// </summary>
    public UiRect GetFillRect(UiRect rect)
    {
        float f = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == 1
                    ? new UiRect(rect.X + rect.Width * (1 - f), rect.Y, rect.Width * f, rect.Height)
                    : new UiRect(rect.X, rect.Y, rect.Width * f, rect.Height);
            case FillMethod.Vertical:
                return FillOrigin == 1
                    ? new UiRect(rect.X, rect.Y + rect.Height * (1 - f), rect.Width, rect.Height * f)
                    : new UiRect(rect.X, rect.Y, rect.Width, rect.Height * f);
            default:
                return rect;
        }
    }

    /// <summary>
    /// The pie of a radial fill: start angle and signed sweep in degrees, measured counter-clockwise from the
    /// +x (right) direction with y up. A clockwise fill has a negative sweep.
    /// </summary>
    public void GetRadialSweep(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = FillOrigin switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        sweepDegrees = 360f * _fillAmount * (FillClockwise ? -1f : 1f);
    }
}
